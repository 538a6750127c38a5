using System.Numerics;
using Kerbside.Desktop.Graphics;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Tests;

public class StaticBatchingTests
{
    private static readonly Mesh Cube = MeshFactory.Box(new Vector3(2, 2, 2), Rgba.White);

    private static (TestWorld w, List<MeshRenderer> rs) City(int count, float spacing, Mesh? mesh = null)
    {
        var rs = new List<MeshRenderer>();
        var w = TestWorld.With(scene =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = scene.CreateObject($"b{i}");
                // A metre up: their undersides are seen, so every triangle is merged.
                o.LocalPosition = new Vector3(i * spacing, 1, 0);
                var r = o.Add<MeshRenderer>();
                r.Mesh = mesh ?? Cube;
                r.IsStatic = true;
                rs.Add(r);
            }
        });
        return (w, rs);
    }

    [Fact]
    public void Static_renderers_are_merged_per_tile_with_their_colour_baked_in()
    {
        var (w, rs) = City(10, 10);
        rs[3].Color = new Rgba(1, 0, 0);
        var world = RenderWorld.Of(w.Scene);
        var batcher = new StaticBatcher(48);
        batcher.Apply(world);
        var rebuilt = batcher.RebuildDirty();
        // x = 0 … 90 in tiles of 48 m: two tiles.
        Assert.Equal(2, rebuilt.Count);
        Assert.All(rs, r => Assert.True(r.IsBatched));
        var all = batcher.Tiles.SelectMany(t => t.Meshes).ToList();
        Assert.Equal(10 * Cube.Positions.Length, all.Sum(m => m.Positions.Length));
        Assert.Contains(all.SelectMany(m => m.Colors), c => c == new Rgba(1, 0, 0));
        // World-space positions: the last cube sits at x = 90.
        Assert.Equal(91, all.Max(m => m.BoundsMax.X), 3);
    }

    [Fact]
    public void Merged_a_share_at_a_time_each_share_is_handed_over_before_the_next_is_merged_and_the_tiles_come_out_the_same()
    {
        var (w, rs) = City(30, 50);
        var whole = new StaticBatcher(48);
        whole.Apply(RenderWorld.Of(w.Scene));
        var expected = whole.RebuildDirty().ToDictionary(t => t.Key, t => t.Meshes.Sum(m => m.Positions.Length));

        var (w2, _) = City(30, 50);
        var shared = new StaticBatcher(48);
        shared.Apply(RenderWorld.Of(w2.Scene));
        var handed = new List<int>();
        var released = new HashSet<StaticTile>();
        var merged = shared.RebuildDirty(7, share =>
        {
            handed.Add(share.Count);
            // Nothing of a later share is merged yet; what was handed before may be let go of (uploaded).
            Assert.All(shared.Tiles.Where(t => !share.Contains(t) && !released.Contains(t)), t => Assert.Empty(t.Meshes));
            Assert.All(share, t => Assert.Equal(expected[t.Key], t.Meshes.Sum(m => m.Positions.Length)));
            foreach (var t in share)
            {
                t.ReleaseMeshes();
                released.Add(t);
            }
        });
        Assert.Equal(expected.Count, merged.Count);
        Assert.Equal(new[] { 7, 7, 7, 7, 2 }, handed);
        Assert.Equal(expected.Keys.ToHashSet(), merged.Select(t => t.Key).ToHashSet());
    }

    [Fact]
    public void The_box_known_at_the_cut_holds_all_of_each_merged_tile_and_a_cut_mesh_gives_each_tile_only_its_piece()
    {
        // Whole cubes (one turned and stretched), and a slab 200 m long across five tiles, cut by its triangles.
        var (w, rs) = City(4, 30);
        rs[1].Object.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0);
        rs[1].Object.LocalScale = new Vector3(3, 1, 1);
        var slab = w.Scene.CreateObject("slab");
        slab.LocalPosition = new Vector3(0, 1, 20);
        var sr = slab.Add<MeshRenderer>();
        var strips = new MeshBuilder();
        for (int i = 0; i < 40; i++)
            strips.Quad(new Vector3(i * 5, 0, 0), new Vector3(i * 5, 0, 6), new Vector3(i * 5 + 5, 0, 6), new Vector3(i * 5 + 5, 0, 0), Rgba.White);
        sr.Mesh = strips.Build("slab");
        sr.IsStatic = true;
        var batcher = new StaticBatcher(48);
        batcher.Apply(RenderWorld.Of(w.Scene));
        var planned = batcher.Tiles.ToDictionary(t => t, t => (t.PlannedMin, t.PlannedMax));
        var merged = batcher.RebuildDirty();
        Assert.True(merged.Count >= 5);
        foreach (var t in merged)
        {
            var (min, max) = planned[t];
            Assert.True(Vector3.Min(min, t.BoundsMin + new Vector3(1e-3f)) == min && Vector3.Max(max, t.BoundsMax - new Vector3(1e-3f)) == max,
                $"tile {t.Key}: merged {t.BoundsMin}..{t.BoundsMax} outside the planned {min}..{max}");
        }
        // The slab's pieces: each planned box stays within its square (give or take a grid cell), not the whole slab.
        foreach (var t in merged.Where(t => t.Members.Contains(sr) && t.Members.Count == 1))
            Assert.True(t.PlannedMax.X - t.PlannedMin.X <= 48 + 5 + 1e-3f, $"tile {t.Key}: {t.PlannedMin}..{t.PlannedMax}");
    }

    [Fact]
    public void Undersides_of_things_standing_on_the_ground_are_left_out_but_not_those_of_a_bridge()
    {
        var (w, rs) = City(2, 10);
        rs[0].Object.LocalPosition = new Vector3(0, 0, 0);   // a cube on the ground
        rs[1].Object.LocalPosition = new Vector3(10, 5, 0);  // a deck 5 m up
        var batcher = new StaticBatcher(48);
        batcher.Apply(RenderWorld.Of(w.Scene));
        var tile = Assert.Single(batcher.RebuildDirty());
        var m = Assert.Single(tile.Meshes);
        Assert.Equal(2 * 12 - 2, m.TriangleCount);
        var downward = Enumerable.Range(0, m.TriangleCount).Where(t => m.Normals[m.Indices[t * 3]].Y < -0.9f).Select(t => m.Positions[m.Indices[t * 3]].Y).ToList();
        Assert.Equal(new[] { 5f, 5f }, downward);
    }

    [Fact]
    public void A_colour_change_or_switching_off_rebuilds_only_that_tile()
    {
        var (w, rs) = City(10, 10);
        var world = RenderWorld.Of(w.Scene);
        var batcher = new StaticBatcher(48);
        batcher.Apply(world);
        batcher.RebuildDirty();
        Assert.Empty(batcher.RebuildDirty());

        rs[9].Color = new Rgba(0, 1, 0);
        batcher.Apply(world);
        var again = Assert.Single(batcher.RebuildDirty());
        Assert.Contains(again.Meshes.SelectMany(m => m.Colors), c => c == new Rgba(0, 1, 0));

        rs[0].Object.SetActive(false);
        batcher.Apply(world);
        var first = Assert.Single(batcher.RebuildDirty());
        Assert.Equal(4 * Cube.Positions.Length, first.Meshes.Sum(m => m.Positions.Length));
        Assert.False(rs[0].IsBatched);

        // A see-through colour takes the renderer out of the batch (it is drawn blended on its own).
        rs[1].Color = new Rgba(1, 1, 1, 0.5f);
        batcher.Apply(world);
        batcher.RebuildDirty();
        Assert.False(rs[1].IsBatched);
    }

    [Fact]
    public void Merged_meshes_never_exceed_the_16_bit_index_limit()
    {
        // 3 000 cubes of 24 vertices in one tile: 72 000 vertices, more than one mesh can index.
        var (w, _) = City(3000, 0.001f);
        var batcher = new StaticBatcher(48);
        batcher.Apply(RenderWorld.Of(w.Scene));
        var tile = Assert.Single(batcher.RebuildDirty());
        Assert.True(tile.Meshes.Count >= 2);
        Assert.All(tile.Meshes, m => Assert.True(m.Positions.Length <= StaticBatcher.MaxVertices));
        Assert.Equal(3000 * 24, tile.Meshes.Sum(m => m.Positions.Length));
    }

    [Fact]
    public void A_mesh_larger_than_the_limit_is_split_with_whole_triangles()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.Box(new Vector3(i, 0, 0), Vector3.One, Rgba.White);
        var big = b.Build("big");
        var parts = big.Split(StaticBatcher.MaxVertices);
        Assert.Equal(2, parts.Count);
        Assert.Equal(big.TriangleCount, parts.Sum(p => p.TriangleCount));
        Assert.All(parts, p => Assert.True(p.Positions.Length <= StaticBatcher.MaxVertices && p.Indices.All(i => i < p.Positions.Length)));
        Assert.Same(Cube, Assert.Single(Cube.Split(StaticBatcher.MaxVertices)));
    }

    private static float Area(Mesh m)
    {
        float sum = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            sum += Vector3.Cross(m.Positions[m.Indices[t * 3 + 1]] - a, m.Positions[m.Indices[t * 3 + 2]] - a).Length() / 2;
        }
        return sum;
    }

    [Fact]
    public void A_mesh_spanning_many_tiles_is_cut_among_them_at_their_edges_and_far_tiles_leave_out_small_triangles()
    {
        // A 300 m street with dashed lines, merged by its builder into one renderer.
        var road = MeshFactory.Road(300, 10);
        var (w, rs) = City(1, 0, road);
        var batcher = new StaticBatcher(48);
        batcher.Apply(RenderWorld.Of(w.Scene));
        var tiles = batcher.RebuildDirty();
        Assert.True(tiles.Count >= 6, $"{tiles.Count} tiles");
        // Every square metre once, and each tile only over its own square of ground: the long asphalt is cut at the
        // tiles' edges (a dash across an edge is not: it overhangs by less than its length).
        Assert.Equal(Area(road), tiles.Sum(t => t.Meshes.Sum(Area)), 1);
        foreach (var t in tiles)
        {
            Assert.True(t.BoundsMin.Z >= t.Key.Z * 48f - 3 && t.BoundsMax.Z <= t.Key.Z * 48f + 48 + 3, $"tile {t.Key.Z}: {t.BoundsMin}–{t.BoundsMax}");
            // The far meshes are chosen by the reach of the whole triangles that were this tile's.
            Assert.True(t.ReachMax.Z - t.ReachMin.Z >= t.BoundsMax.Z - t.BoundsMin.Z - 3);
        }
        // Far away the dashes (under a square metre each) are left out; the asphalt and the side lines stay.
        float far = tiles.Sum(t => t.FarMeshes.Sum(Area)), dashes = 25 * 3 * 0.15f;
        Assert.True(far < Area(road) - dashes + 1 && far > Area(road) - 2 * dashes - 1, $"{far} of {Area(road)} m² kept far away");
        Assert.True(rs[0].IsBatched);
    }

    [Fact]
    public void A_tiles_full_meshes_are_cut_into_squares_along_their_edges_without_a_gap_or_an_overlap()
    {
        // A slanted plate across many tiles and squares, of four triangles round a point off the grid (their shared edges
        // cross the squares' edges off the grid's corners), and the 300 m street.
        var rimCorners = new[] { new Vector3(-70, 0, -50), new Vector3(-60, 0, 110), new Vector3(130, 0, 95), new Vector3(120, 0, -40) };
        var fan = new MeshBuilder();
        for (int k = 0; k < 4; k++) fan.Tri(new Vector3(17.3f, 0, 31.7f), rimCorners[k], rimCorners[(k + 1) % 4], Rgba.White);
        var plate = fan.Build("plate");
        foreach (var mesh in new[] { plate, MeshFactory.Road(300, 10) })
        {
            var (w, _) = City(1, 0, mesh);
            var batcher = new StaticBatcher(48);
            batcher.Apply(RenderWorld.Of(w.Scene));
            var tiles = batcher.RebuildDirty();
            var squares = tiles.SelectMany(t => t.Meshes.Select(m => (t, m))).ToList();
            Assert.Equal(Area(mesh), squares.Sum(s => Area(s.m)), 1);
            foreach (var (t, m) in squares)
            {
                // Each square's geometry within its own 24 m of the tile (a dash overhangs by less than its length).
                float x0 = t.Key.X * 48f, z0 = t.Key.Z * 48f;
                var c = (m.BoundsMin + m.BoundsMax) / 2;
                float sx = x0 + (c.X - x0 >= 24 ? 24 : 0), sz = z0 + (c.Z - z0 >= 24 ? 24 : 0);
                Assert.True(m.BoundsMin.X >= sx - 3 && m.BoundsMax.X <= sx + 24 + 3 && m.BoundsMin.Z >= sz - 3 && m.BoundsMax.Z <= sz + 24 + 3, $"{m.Name}: {m.BoundsMin}–{m.BoundsMax}");
                Assert.True(m.TriangleCount > 0);
                // Far away a tile is drawn whole.
                if (!ReferenceEquals(t.FarMeshes, t.Meshes)) Assert.True(t.FarMeshes.Count <= 1, $"{t.FarMeshes.Count} far meshes");
            }
            // Where a cut makes a corner inside the plate, the pieces either side have it at the very same point: no
            // crack can open between them. (A corner on the plate's rim may be in one piece only.)
            var corners = new Dictionary<Vector3, int>();
            foreach (var (_, m) in squares)
            {
                for (int i = 0; i < m.Indices.Length; i++)
                {
                    var p = m.Positions[m.Indices[i]];
                    corners[p] = corners.GetValueOrDefault(p) + 1;
                }
            }
            if (ReferenceEquals(mesh, plate))
            {
                var rim = new[] { (new Vector2(-70, -50), new Vector2(-60, 110)), (new Vector2(-60, 110), new Vector2(130, 95)), (new Vector2(130, 95), new Vector2(120, -40)), (new Vector2(120, -40), new Vector2(-70, -50)) };
                bool OnRim(Vector3 p) => rim.Any(e => DistanceToSegment(new Vector2(p.X, p.Z), e.Item1, e.Item2) < 1e-3f);
                Assert.All(corners.Where(kv => !OnRim(kv.Key)), kv => Assert.True(kv.Value >= 2, $"the corner {kv.Key} is in one triangle only"));
                // Every point of the plate is covered by exactly one piece.
                var rnd = new Random(5);
                for (int k = 0; k < 400; k++)
                {
                    float u = (float)rnd.NextDouble(), v = (float)rnd.NextDouble();
                    var p = Vector2.Lerp(Vector2.Lerp(new Vector2(-70, -50), new Vector2(120, -40), u), Vector2.Lerp(new Vector2(-60, 110), new Vector2(130, 95), u), v);
                    Assert.Equal(1, squares.Sum(s => Covering(s.m, p)));
                }
            }
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>How many of the mesh's triangles cover the point seen from above.</summary>
    private static int Covering(Mesh m, Vector2 p)
    {
        int n = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vector2 F(int k) { var v = m.Positions[m.Indices[t * 3 + k]]; return new Vector2(v.X, v.Z); }
            Vector2 a = F(0), b = F(1), c = F(2);
            float Side(Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
            float s1 = Side(a, b), s2 = Side(b, c), s3 = Side(c, a);
            if ((s1 > 0 && s2 > 0 && s3 > 0) || (s1 < 0 && s2 < 0 && s3 < 0)) n++;
        }
        return n;
    }

    [Fact]
    public void Small_pieces_go_to_detail_tiles()
    {
        var (w, rs) = City(2, 10);
        rs[1].Mesh = MeshFactory.Box(new Vector3(20, 10, 20), Rgba.White);
        var batcher = new StaticBatcher(48);
        Assert.True(batcher.KeyOf(rs[0]).Detail);
        Assert.False(batcher.KeyOf(rs[1]).Detail);
    }
}

public class ViewTests
{
    [Theory]
    [InlineData(0, 0, 20, true)]     // ahead
    [InlineData(0, 0, -20, false)]   // behind
    [InlineData(0, 0, 950, false)]   // beyond the far plane
    [InlineData(40, 0, 20, false)]   // far to the side of a 60° picture
    [InlineData(15, 0, 20, true)]    // inside the wider horizontal view of a 16:9 picture
    public void Frustum_keeps_what_is_in_view(float x, float y, float z, bool seen)
    {
        var f = ViewFrustum.Perspective(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60, 16f / 9f, 0.1f, 900);
        var p = new Vector3(x, y, z);
        Assert.Equal(seen, f.Intersects(p - Vector3.One, p + Vector3.One));
        Assert.Equal(seen, f.Intersects(p, 1f));
    }

    [Fact]
    public void A_large_box_reaching_into_view_is_kept()
    {
        var f = ViewFrustum.Perspective(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 0), 60, 1.5f, 0.1f, 500);
        Assert.True(f.Intersects(new Vector3(-1000, -1, -1000), new Vector3(1000, 0, 1000)));
    }

    [Fact]
    public void Mirrored_matrices_place_mirrored_points()
    {
        var m = Matrix4x4.CreateScale(2, 1, 3) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(10, 35, -5)) * Matrix4x4.CreateTranslation(4, 5, 6);
        var mm = Mirror.Matrix(m);
        foreach (var p in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0.5f, 7) })
        {
            var want = Mirror.Point(Vector3.Transform(p, m));
            var got = Vector3.Transform(Mirror.Point(p), mm);
            Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} vs {got}");
        }
    }

    [Fact]
    public void The_camera_looking_along_plus_z_sees_plus_x_on_its_right()
    {
        // Drawn space is right-handed: right = forward × up. After mirroring, +X of the world must be that way.
        var cam = TestWorld.With(s => s.CreateObject("cam").Add<CameraView>()).Find<CameraView>("cam");
        var c = SceneRenderer.ToCamera(cam, out _, 16f / 9f, 500);
        var forward = Vector3.Normalize(c.Target - c.Position);
        var right = Vector3.Cross(forward, c.Up);
        Assert.True(Vector3.Dot(right, Mirror.Point(Vector3.UnitX)) > 0.99f);
    }

    [Fact]
    public void The_main_camera_is_the_active_on_screen_one_with_the_highest_depth()
    {
        CameraView? a = null, b = null, map = null;
        TestWorld.With(s =>
        {
            a = s.CreateObject("a").Add(new CameraView { Depth = 0 });
            b = s.CreateObject("b").Add(new CameraView { Depth = 2 });
            map = s.CreateObject("map").Add(new CameraView { Depth = 9, ToTexture = true });
        });
        Assert.Same(b, CameraView.PickMain(new[] { a!, b!, map! }));
        b!.Object.SetActive(false);
        Assert.Same(a, CameraView.PickMain(new[] { a!, b!, map! }));
    }
}

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(":99", null, false, false)]
    [InlineData(":0.0", null, true, true)]
    [InlineData("remote:0", null, false, true)]
    [InlineData(null, "wayland-0", false, true)]
    public void A_missing_display_is_found_before_the_window_opens(string? display, string? wayland, bool socket, bool ok)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool got = DisplayCheck.Available(n => n == "DISPLAY" ? display : n == "WAYLAND_DISPLAY" ? wayland : null, _ => socket, out var reason);
        Assert.Equal(ok, got);
        if (!ok) Assert.Contains("--headless", reason);
    }
}

public class CullingTests
{
    /// <summary>A 40 × 30 m building 30 m high between z = 30 and 60, a second one beyond a 4 m gap, and a 4 m box
    /// (static, merged into a tile) and a moving 4 m box at the far side.</summary>
    private static (ViewCulling culling, StaticTile target, RenderWorld world) Street(Vector3 targetAt, float targetHeight)
    {
        var w = TestWorld.With(scene =>
        {
            var world = RenderWorld.Of(scene);
            world.AddOccluder(new Vector3(-20, 0, 30), new Vector3(20, 30, 60));
            world.AddOccluder(new Vector3(24, 0, 30), new Vector3(70, 30, 60));
            var o = scene.CreateObject("target");
            o.LocalPosition = targetAt + new Vector3(0, targetHeight / 2, 0);
            o.Add(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(4, targetHeight, 4), Rgba.White), IsStatic = true });
        });
        var batcher = new StaticBatcher(TileCache.TileSize);
        var rw = RenderWorld.Of(w.Scene);
        batcher.Apply(rw);
        var tile = Assert.Single(batcher.RebuildDirty());
        return (new ViewCulling(), tile, rw);
    }

    [Theory]
    // eye                 looking at         target x  height  drawn  why
    [InlineData(0, 5, 0,     0, 2, 100,          0,     4,  false)] // straight behind the building
    [InlineData(-10, 2, -40, 0, 2, 100,          0,     4,  false)] // lower and further back, still behind it
    [InlineData(0, 5, 0,     0, 40, 100,         0,    80,  true)]  // a tower showing over the roof
    [InlineData(-60, 5, 0,   -24, 2, 100,      -24,     4,  true)]  // seen past the building's corner
    [InlineData(0, 60, 0,    0, 2, 100,          0,     4,  true)]  // from above the roofs
    [InlineData(0, 5, 45,    0, 2, 100,          0,     4,  true)]  // an eye inside the building hides nothing
    [InlineData(0, 5, 200,   0, 2, 100,          0,     4,  true)]  // the target in front of the building
    [InlineData(22, 5, 0,    22, 2, 100,        22,     4,  true)]  // through the gap between the two
    [InlineData(0, 5, 0,     0, 5, -100,         0,     4,  false)] // looking away
    [InlineData(0, 5, 0,     0, 2, 100,          0,     4,  false, 64)] // right behind it, nearer than its far corners
    [InlineData(0, 5, 0,     0, 2, 100,          0,    60,  true,  64)] // a tower right behind shows over its roof
    [InlineData(-60, 5, 0,   -19, 2, 100,      -19,     4,  true,  64)] // seen past its corner, close behind it
    public void Culling_keeps_what_the_camera_can_see_and_leaves_out_what_buildings_hide(
        float ex, float ey, float ez, float lx, float ly, float lz, float tx, float th, bool drawn, float tz = 100)
    {
        var target = new Vector3(tx, 0, tz);
        var (culling, tile, world) = Street(target, th);
        var eye = new Vector3(ex, ey, ez);
        var frustum = ViewFrustum.Perspective(eye, Vector3.Normalize(new Vector3(lx, ly, lz) - eye), new Vector3(0, 1, 0), 60, 16f / 9f, 0.1f, 500);
        culling.Begin(frustum, eye, hiddenLayers: 0, detail: true, shadowCastersOnly: false);
        culling.OccludeWith(new[] { world }, 900);
        Assert.Equal(drawn, culling.Tile(tile, out _));
        // A moving thing at the same place is judged alike.
        var centre = target + new Vector3(0, th / 2, 0);
        Assert.Equal(drawn, culling.Object(centre, new Vector3(2, th / 2, 2).Length()));
    }
}

public class LongPieceCullingTests
{
    [Theory]
    // A 300 m plate of two triangles across the view (z 95 … 105), and a 140 m building in front of its middle.
    // eye x  the plate's tile  building  drawn
    [InlineData(0,    0,  true,  false)] // behind the building
    [InlineData(0,   -1,  true,  false)]
    [InlineData(0,    0,  false, true)]  // nothing in the way
    [InlineData(100,  1,  true,  true)]  // seen past the building's end
    [InlineData(0,    1,  true,  false)] // and the part beyond it
    public void A_long_piece_is_drawn_only_where_its_own_part_is_in_sight(float ex, int tileX, bool building, bool drawn)
    {
        // Cut among tiles by the triangles' middles, each tile of the plate would reach over its whole length, round
        // the building: every part is cut at its tile's edges, so each is judged where it lies.
        var w = TestWorld.With(scene =>
        {
            var world = RenderWorld.Of(scene);
            if (building) world.AddOccluder(new Vector3(-70, 0, 30), new Vector3(70, 30, 50));
            var o = scene.CreateObject("plate");
            o.Add(new MeshRenderer { Mesh = new MeshBuilder().Quad(new Vector3(-150, 0.1f, 95), new Vector3(-150, 0.1f, 105), new Vector3(150, 0.1f, 105), new Vector3(150, 0.1f, 95), Rgba.White).Build("plate"), IsStatic = true });
        });
        var batcher = new StaticBatcher(TileCache.TileSize);
        var rw = RenderWorld.Of(w.Scene);
        batcher.Apply(rw);
        var tile = batcher.RebuildDirty().Single(t => t.Key.X == tileX);
        var eye = new Vector3(ex, 2, 0);
        var frustum = ViewFrustum.Perspective(eye, Vector3.UnitZ, new Vector3(0, 1, 0), 60, 16f / 9f, 0.1f, 500);
        var culling = new ViewCulling();
        culling.Begin(frustum, eye, hiddenLayers: 0, detail: true, shadowCastersOnly: false);
        culling.OccludeWith(new[] { rw }, 900);
        Assert.Equal(drawn, culling.Tile(tile, out _) && tile.Meshes.Any(m => culling.Part(m.BoundsMin, m.BoundsMax)));
    }
}

/// <summary>A 64 m tile with a 4 m box in the middle of each of its four squares: from close by, only the squares the
/// view sees are drawn.</summary>
public class SquareCullingTests
{
    [Theory]
    // eye              looking at       building in the way?  squares drawn (x16 z16, x48 z16, x16 z48, x48 z48)
    [InlineData(32, 2, 32,   32, 2, 100,   false,  "0011")] // from the middle looking +z: the two behind are left out
    [InlineData(32, 2, 32,   100, 2, 32,   false,  "0101")] // looking +x
    [InlineData(32, 2, 32,   -40, 2, 32,   false,  "1010")] // looking −x
    [InlineData(32, 2, -30,  32, 2, 100,   false,  "1111")] // from outside the tile: all in view
    [InlineData(32, 90, 32,  32, 0, 33,    false,  "1111")] // looking down from above
    [InlineData(32, 2, -60,  32, 2, 100,   true,   "0000")] // a building across the whole tile, between it and the eye
    [InlineData(10, 2, -60,  10, 2, 100,   false,  "1111")] // the same without the building
    public void Only_the_squares_of_a_near_tile_the_camera_can_see_are_drawn(
        float ex, float ey, float ez, float lx, float ly, float lz, bool building, string drawn)
    {
        var w = TestWorld.With(scene =>
        {
            var world = RenderWorld.Of(scene);
            if (building) world.AddOccluder(new Vector3(-10, 0, -30), new Vector3(74, 30, -10));
            foreach (var (x, z) in new[] { (16f, 16f), (48f, 16f), (16f, 48f), (48f, 48f) })
            {
                var o = scene.CreateObject($"box {x} {z}");
                o.LocalPosition = new Vector3(x, 2, z);
                o.Add(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(4, 4, 4), Rgba.White), IsStatic = true });
            }
        });
        var batcher = new StaticBatcher(TileCache.TileSize);
        var rw = RenderWorld.Of(w.Scene);
        batcher.Apply(rw);
        var tile = Assert.Single(batcher.RebuildDirty());
        Assert.Equal(4, tile.Meshes.Count);
        var eye = new Vector3(ex, ey, ez);
        var look = Vector3.Normalize(new Vector3(lx, ly, lz) - eye);
        var frustum = ViewFrustum.Perspective(eye, look, MathF.Abs(look.Y) > 0.9f ? new Vector3(0, 0, 1) : new Vector3(0, 1, 0), 60, 16f / 9f, 0.1f, 500);
        var culling = new ViewCulling();
        culling.Begin(frustum, eye, hiddenLayers: 0, detail: true, shadowCastersOnly: false);
        culling.OccludeWith(new[] { rw }, 900);
        var seen = new char[4];
        foreach (var m in tile.Meshes)
        {
            var c = (m.BoundsMin + m.BoundsMax) / 2;
            int square = (c.Z > 32 ? 2 : 0) + (c.X > 32 ? 1 : 0);
            seen[square] = culling.Part(m.BoundsMin, m.BoundsMax) ? '1' : '0';
        }
        Assert.Equal(drawn, new string(seen));
    }
}

/// <summary>
/// The culling on the real city of a few levels, from eyes along its lanes at a driver's height: no tile the
/// buildings are said to hide has any of its corners in plain sight (a line from the eye that enters no declared
/// building box), and from the street a good part of what is within reach is hidden.
/// </summary>
public class CityCullingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    public void Buildings_hide_nothing_in_plain_sight_and_much_of_the_city_from_the_street(int level)
    {
        var store = new MemoryPreferences();
        store.SetInt(Kerbside.Game.Common.PrefKeys.LevelLoad, level);
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 3 });
        Kerbside.Game.KerbsideGame.Configure(rt);
        var scene = rt.Start(Kerbside.Game.KerbsideGame.CityScene);
        var world = RenderWorld.Of(scene);
        var batcher = new StaticBatcher(TileCache.TileSize);
        batcher.Apply(world);
        var tiles = batcher.RebuildDirty();
        var boxes = world.Occluders;
        Assert.NotEmpty(boxes);
        var graph = Kerbside.Engine.Navigation.NavigationSceneExtensions.Navigation(scene).Graph;
        Assert.True(graph.NodeCount > 20);

        var occlusion = new Occlusion();
        int inReach = 0, hidden = 0;
        int step = Math.Max(1, graph.NodeCount / 15);
        for (int n = 0; n < graph.NodeCount; n += step)
        {
            var eye = graph.Node(n) + new Vector3(0, 3f, 0);
            if (boxes.Any(b => Inside(eye, b.min, b.max))) continue;
            occlusion.Begin(eye);
            occlusion.Cover(boxes, 900);
            foreach (var tile in tiles)
            {
                if (Vector3.Distance(eye, Vector3.Clamp(eye, tile.BoundsMin, tile.BoundsMax)) > 420) continue;
                inReach++;
                if (!occlusion.Hidden(tile.BoundsMin, tile.BoundsMax))
                {
                    // A tile in sight may still have squares the buildings hide.
                    foreach (var m in tile.Meshes)
                    {
                        if (!occlusion.Hidden(m.BoundsMin, m.BoundsMax)) continue;
                        foreach (var p in Samples(m))
                        {
                            Assert.False(InSight(eye, p, boxes),
                                $"level {level}: the square {m.Name} at {m.BoundsMin}–{m.BoundsMax} is left out, yet its point {p} is in plain sight from {eye}");
                        }
                    }
                    continue;
                }
                hidden++;
                foreach (var p in tile.Meshes.SelectMany(Samples))
                {
                    Assert.False(InSight(eye, p, boxes),
                        $"level {level}: the tile at {tile.BoundsMin}–{tile.BoundsMax} is left out, yet its point {p} is in plain sight from {eye}");
                }
            }
        }
        Assert.True(inReach > 0);
        Assert.True(hidden >= inReach / 4, $"level {level}: only {hidden} of {inReach} tiles within reach hidden from the street");
    }

    [Theory]
    // level  the card's distance (the low preset's view distance puts it nearer than many buildings)
    [InlineData(1, 400)]
    [InlineData(11, 400)]
    [InlineData(5, 150)]
    public void The_sky_is_left_out_only_where_buildings_hide_it(int level, float distance)
    {
        var store = new MemoryPreferences();
        store.SetInt(Kerbside.Game.Common.PrefKeys.LevelLoad, level);
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 3 });
        Kerbside.Game.KerbsideGame.Configure(rt);
        var scene = rt.Start(Kerbside.Game.KerbsideGame.CityScene);
        var boxes = RenderWorld.Of(scene).Occluders;
        var graph = Kerbside.Engine.Navigation.NavigationSceneExtensions.Navigation(scene).Graph;
        var occlusion = new Occlusion();
        Span<float> low = stackalloc float[Sky.Strips];
        int strips = 0, raised = 0;
        int step = Math.Max(1, graph.NodeCount / 12);
        for (int n = 0; n < graph.NodeCount; n += step)
        {
            var eye = graph.Node(n) + new Vector3(0, 3f, 0);
            if (boxes.Any(b => Inside(eye, b.min, b.max))) continue;
            occlusion.Begin(eye);
            occlusion.Cover(boxes, 900);
            foreach (var look in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, -0.2f, 1)) })
            {
                var card = Sky.CardFor(eye, look, 62, 16f / 9f, distance)!.Value;
                Sky.Bottoms(card, eye, distance, occlusion, low);
                for (int i = 0; i < Sky.Strips; i++)
                {
                    strips++;
                    if (low[i] <= card.Bottom) continue;
                    raised++;
                    // Every point of the card the strip gives up lies behind a building.
                    foreach (float u in new[] { 0.01f, 0.5f, 0.99f })
                    {
                        foreach (float v in new[] { 0f, 0.5f, 0.999f })
                        {
                            float x = card.Edge(i) + (card.Edge(i + 1) - card.Edge(i)) * u, y = card.Bottom + (low[i] - card.Bottom) * v;
                            var p = card.At(x, y);
                            Assert.False(InSight(eye, p, boxes), $"level {level}: the sky at {p} is left out, yet it is in plain sight from {eye}");
                        }
                    }
                }
            }
        }
        // From the street, the buildings hide a good part of the sky card.
        Assert.True(raised >= strips / 5, $"level {level}: only {raised} of {strips} strips start above the card's bottom");
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    /// <summary>The corners of a mesh's geometry: its vertices, at most a few dozen, spread over it.</summary>
    private static IEnumerable<Vector3> Samples(Mesh m)
    {
        int every = Math.Max(1, m.Positions.Length / 40);
        for (int i = 0; i < m.Positions.Length; i += every) yield return m.Positions[i];
    }

    /// <summary>
    /// The line from the eye to the point enters no building box (shrunk a little: a wall's own face stays in
    /// sight). A building stands on the ground, so its box reaches down under it: a line cannot pass beneath one.
    /// </summary>
    private static bool InSight(Vector3 eye, Vector3 p, IReadOnlyList<(Vector3 min, Vector3 max)> boxes)
    {
        var d = p - eye;
        foreach (var (bmin, bmax) in boxes)
        {
            var min = new Vector3(bmin.X + 0.05f, -1000, bmin.Z + 0.05f);
            var max = bmax - new Vector3(0.05f);
            float t0 = 0, t1 = 1;
            bool through = true;
            for (int a = 0; a < 3 && through; a++)
            {
                float o = a == 0 ? eye.X : a == 1 ? eye.Y : eye.Z;
                float v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
                float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                if (MathF.Abs(v) < 1e-9f)
                {
                    if (o < lo || o > hi) through = false;
                    continue;
                }
                float ta = (lo - o) / v, tb = (hi - o) / v;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) through = false;
            }
            if (through) return false;
        }
        return true;
    }
}
