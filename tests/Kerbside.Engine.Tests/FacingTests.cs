using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests;

public class FacingTests
{
    /// <summary>
    /// A piece of street in world space: two buildings with window strips either side of a road, a tree (faces
    /// along no axis), a wall seen from both sides and a patch of ground.
    /// </summary>
    private static Mesh Street()
    {
        var b = new MeshBuilder();
        b.Append(MeshFactory.Building(20, 16, 30, new Rgba(0.8f, 0.7f, 0.6f)), Matrix4x4.CreateTranslation(-20, 0, 0), Rgba.White);
        b.Append(MeshFactory.Building(12, 12, 9, new Rgba(0.6f, 0.6f, 0.7f)), Matrix4x4.CreateTranslation(20, 0, 10), Rgba.White);
        b.Append(MeshFactory.Ground(60, new Rgba(0.3f, 0.6f, 0.3f)), Matrix4x4.Identity, Rgba.White);
        b.Sphere(new Vector3(0, 4, 20), 2, new Rgba(0.2f, 0.5f, 0.2f));
        var a = new Vector3(-5, 0, 30);
        var c = new Vector3(5, 2, 30);
        b.Quad(a, new Vector3(-5, 2, 30), c, new Vector3(5, 0, 30), Rgba.White);
        b.Quad(new Vector3(5, 0, 30), c, new Vector3(-5, 2, 30), a, Rgba.White);
        return b.Build("street");
    }

    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c, Rgba colour)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
            yield return (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]], m.Colors[m.Indices[t]]);
    }

    private static bool[] Drawn(FacingGroups g, int triangles, int runCount, (int first, int count)[] runs)
    {
        var drawn = new bool[triangles];
        for (int i = 0; i < runCount; i++)
            for (int t = runs[i].first; t < runs[i].first + runs[i].count; t++) drawn[t] = true;
        return drawn;
    }

    [Theory]
    // eye                   what must be drawn (as seen from there)
    [InlineData(0, 2, -40)]  // at the street's end, below the roofs
    [InlineData(0, 3, 5)]    // between the buildings
    [InlineData(-10, 2, 5)]  // level with the tall building's east wall: edge-on
    [InlineData(0, 100, 0)]  // above every roof
    [InlineData(-20, 5, 0)]  // inside the tall building
    [InlineData(0, 1, 30)]   // in the plane of the wall seen from both sides
    [InlineData(0, 1, 30.2f)] // a hand's breadth in front of it
    [InlineData(-20, 3, 8.1f)] // just outside the tall building's window strips
    [InlineData(200, 3, 200)] // far off, beside everything
    public void Every_face_turned_towards_the_eye_is_drawn_and_walls_roofs_and_ground_turned_away_are_not(float x, float y, float z)
    {
        var street = Street();
        var sorted = FacingGroups.Sort(street, out var groups);
        // The same triangles, with their corners in the same order (so the same side is in front).
        Assert.Equal(Triangles(street).OrderBy(t => t.ToString()), Triangles(sorted).OrderBy(t => t.ToString()));
        Assert.Same(groups, sorted.Facing);

        var eye = new Vector3(x, y, z);
        var runs = new (int first, int count)[3];
        var drawn = Drawn(groups, sorted.TriangleCount, groups.Visible(eye, runs, bridge: 0), runs);
        int i = 0, back = 0;
        foreach (var (a, b, c, _) in Triangles(sorted))
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float side = Vector3.Dot(normal, eye - a);
            if (side > 0) Assert.True(drawn[i], $"triangle {i} ({a}, {b}, {c}) faces the eye at {eye} but is left out");
            // A face along an axis turned away from the eye is not even sent (the drawing library would cull it).
            bool alongAxis = MathF.Max(MathF.Abs(normal.X), MathF.Max(MathF.Abs(normal.Y), MathF.Abs(normal.Z))) > 0.9999f;
            if (alongAxis && side < -0.01f)
            {
                Assert.False(drawn[i], $"triangle {i} ({a}, {b}, {c}) is turned away from the eye at {eye} but is drawn");
                back++;
            }
            i++;
        }
        Assert.True(back > 0);
        // Merging runs that nearly meet draws some of those as well, never fewer of the rest.
        var merged = Drawn(groups, sorted.TriangleCount, groups.Visible(eye, runs), runs);
        Assert.All(Enumerable.Range(0, drawn.Length), t => Assert.True(!drawn[t] || merged[t]));
    }

    [Fact]
    public void A_map_seen_from_straight_above_draws_the_roofs_the_ground_and_the_tree_but_no_walls()
    {
        var sorted = FacingGroups.Sort(Street(), out var groups);
        var runs = new (int first, int count)[3];
        foreach (var (look, walls) in new[] { (new Vector3(0, -1, 0), false), (Vector3.Normalize(new Vector3(0.3f, -1, -0.2f)), true) })
        {
            var drawn = Drawn(groups, sorted.TriangleCount, groups.VisibleAlong(look, runs, bridge: 0), runs);
            int i = 0;
            foreach (var (a, b, c, _) in Triangles(sorted))
            {
                var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                float facing = Vector3.Dot(normal, look);
                if (facing < -1e-3f) Assert.True(drawn[i], $"triangle {i} faces the view along {look} but is left out");
                if (!walls && MathF.Abs(normal.Y) < 1e-3f) Assert.False(drawn[i], $"wall triangle {i} is drawn from straight above");
                i++;
            }
        }
    }
}
