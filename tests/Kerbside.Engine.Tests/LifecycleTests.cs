using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        protected internal override void OnCreate() => Journal.Add($"{Id}.create");
        protected internal override void OnSwitchOn() => Journal.Add($"{Id}.on");
        protected internal override void OnStart() => Journal.Add($"{Id}.start");
        protected internal override void OnFrame() => Journal.Add($"{Id}.frame");
        protected internal override void OnSwitchOff() => Journal.Add($"{Id}.off");
        protected internal override void OnRemoved() => Journal.Add($"{Id}.removed");
    }

    [Fact]
    public void A_fresh_scene_creates_every_component_before_any_starts_and_waits_for_switched_off_objects()
    {
        var journal = new List<string>();
        SceneObject level = null!;
        var w = TestWorld.With(s =>
        {
            var a = s.CreateObject("a");
            a.Add(new Probe { Journal = journal, Id = "a" });
            var b = a.AddChild("b");
            b.Add(new Probe { Journal = journal, Id = "b" });
            level = s.CreateObject("level");
            level.SetActive(false);
            level.Add(new Probe { Journal = journal, Id = "level" });
        });
        Assert.Equal(new[] { "a.create", "b.create", "a.on", "b.on" }, journal);
        w.Run(1);
        Assert.Equal(new[] { "a.create", "b.create", "a.on", "b.on", "a.start", "b.start", "a.frame", "b.frame" }, journal);

        journal.Clear();
        level.SetActive(true);
        Assert.Equal(new[] { "level.create", "level.on" }, journal);
        journal.Clear();
        w.Run(1);
        Assert.Equal(new[] { "level.start", "a.frame", "b.frame", "level.frame" }, journal);

        journal.Clear();
        w.Scene.Destroy(level);
        Assert.True(!level.IsGone);
        w.Run(1);
        Assert.True(level.IsGone);
        Assert.Contains("level.removed", journal);
    }
}
