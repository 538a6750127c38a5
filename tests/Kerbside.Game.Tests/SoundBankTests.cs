using Kerbside.Game.Audio;

namespace Kerbside.Game.Tests;

public class SoundBankTests
{
    /// <summary>The clips played looped: their end must run on into their start without a click.</summary>
    private static readonly string[] Loops =
    {
        "engine", "engine load", "tyre squeal", "horn", "reverse beep", "street hum", "birds", "river", "aircraft", "garage", "fairground organ",
    };

    [Fact]
    public void Every_clip_is_made_once_audible_in_range_and_distinct_and_the_loops_join_up()
    {
        var clips = SoundBank.All.Select(make => make()).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var make in SoundBank.All) Assert.Same(make(), make());
        foreach (var c in clips)
        {
            Assert.InRange(c.Length, 0.3f, 12f);
            Assert.InRange(c.Peak(), 0.05f, 1f);
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v)));
        }
        foreach (var name in Loops)
        {
            var s = clips.Single(c => c.Name == name).Samples;
            // A step across the join no bigger than the clip's own largest step between neighbours.
            float largest = 0;
            for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largest * 1.01f + 1e-4f, $"{name} clicks where it loops: {s[^1]:0.000} → {s[0]:0.000}");
        }
    }
}
