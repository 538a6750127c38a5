namespace Kerbside.Engine.Headless;

/// <summary>
/// A small harness for tests that read as steps: build a scene, run it, check.
/// <code>
/// var w = TestWorld.With(scene => scene.CreateObject("bus").Add&lt;Bus&gt;());
/// w.Run(60);
/// w.RunUntil(() => bus.Arrived, seconds: 30, "the bus reaches the stop");
/// </code>
/// </summary>
public sealed class TestWorld
{
    private TestWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        Runner = new HeadlessRunner(runtime);
    }

    public GameRuntime Runtime { get; }
    public HeadlessRunner Runner { get; }
    public Scene Scene => Runtime.Scenes.Current ?? throw new InvalidOperationException("No scene is loaded.");
    public InputState Input => Runtime.InputState;
    public GameLog Log => Runtime.Log;
    public GameTime Time => Runtime.Time;
    public IPreferences Store => Runtime.Store;

    /// <summary>A runtime with one scene (index 0) built by <paramref name="build"/>, already live.</summary>
    public static TestWorld With(Action<Scene> build, RuntimeOptions? options = null)
    {
        var rt = new GameRuntime(options);
        rt.Scenes.Register(0, "test", build);
        rt.Start(0);
        return new TestWorld(rt);
    }

    /// <summary>A runtime with several scenes registered; starts in <paramref name="first"/>.</summary>
    public static TestWorld WithScenes(IReadOnlyDictionary<int, Action<Scene>> scenes, int first = 0, RuntimeOptions? options = null)
    {
        var rt = new GameRuntime(options);
        foreach (var (i, b) in scenes) rt.Scenes.Register(i, $"scene {i}", b);
        rt.Start(first);
        return new TestWorld(rt);
    }

    /// <summary>
    /// A runtime whose scenes <paramref name="configure"/> registers (the game's own set-up, for example),
    /// started in scene <paramref name="first"/>.
    /// </summary>
    public static TestWorld Start(Action<GameRuntime> configure, int first, RuntimeOptions? options = null)
    {
        var rt = new GameRuntime(options);
        configure(rt);
        rt.Start(first);
        return new TestWorld(rt);
    }

    /// <summary>Steps and checks over a runtime set up elsewhere (it should have a scene started).</summary>
    public static TestWorld Over(GameRuntime runtime) => new(runtime);

    public TestWorld Run(int frames = 1)
    {
        Runner.RunFrames(frames);
        return this;
    }

    /// <summary>
    /// Runs until the condition holds, failing with <paramref name="what"/> when <paramref name="seconds"/> of game
    /// time pass first (or the runner's frame bound, see <see cref="HeadlessRunner.RunUntil"/>).
    /// </summary>
    public TestWorld RunUntil(Func<bool> condition, double seconds, string what, long maxFrames = 0)
    {
        if (!Runner.RunUntil(condition, seconds, maxFrames))
            throw new TimeoutException($"Not reached within {seconds} s of game time: {what} (at {Time.Now:0.###} s, frame {Time.FrameCount}).");
        return this;
    }

    /// <summary>Runs for this many seconds of game time (at the current time scale).</summary>
    public TestWorld RunGameSeconds(double seconds)
    {
        if (seconds <= 0) return this;
        if (Time.Scale <= 0f) throw new InvalidOperationException("Game time is stopped (time scale 0): run frames instead.");
        double end = Time.Now + seconds;
        long frames = (long)Math.Ceiling(seconds / (Runner.FrameTime * Time.Scale)) + 2;
        Runner.RunUntil(() => Time.Now >= end - 1e-9, seconds + 1, frames);
        return this;
    }

    /// <summary>Runs frames for this many seconds of real frame time, whatever the time scale.</summary>
    public TestWorld RunRealSeconds(double seconds)
    {
        Runner.RunFrames((int)Math.Ceiling(seconds / Runner.FrameTime - 1e-6));
        return this;
    }

    public T Find<T>(string objectName) where T : class =>
        Scene.FindIncludingInactive(objectName)?.Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on an object named '{objectName}'.");
}
