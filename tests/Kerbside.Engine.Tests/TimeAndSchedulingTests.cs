/*
 * These tests run a small headless world and check how game time, physics steps, named timed calls
 * and routines depend on the time scale. Small private components count or log what the engine
 * calls, and the assertions compare those records with hand-computed game time. A test builds its
 * world through TestWorld.With, takes the component out of the scene callback, and then advances
 * frames with the Run methods. Nothing moves between those calls, so their order and lengths form
 * the timeline that the expected numbers rest on.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class TimeAndSchedulingTests
{
    /// <summary>
    /// Keeps the step length as seen from inside a physics step, where Time.FrameTime must read
    /// 0.02 although the same property reads 1/60 between frames.
    /// </summary>
    private sealed class Stepper : Component
    {
        public int Steps;
        public float StepTime;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            StepTime = Time.FrameTime;
        }
    }

    /// <summary>
    /// The component is handed out through the captured local, so this relies on the scene callback
    /// having run by the time With returns.
    /// </summary>
    private static (TestWorld world, Stepper stepper) World()
    {
        Stepper stepper = null!;
        var w = TestWorld.With(s => stepper = s.CreateObject("clock").Add<Stepper>());
        return (w, stepper);
    }

    [Fact]
    public void Frame_time_is_real_time_times_the_scale_and_physics_steps_every_two_hundredths_of_game_time()
    {
        var (w, stepper) = World();
        w.RunRealSeconds(1);
        Assert.Equal(1.0, w.Time.Now, 4);
        Assert.InRange(stepper.Steps, 49, 50); // 50 steps of 0.02 s in one game second, accumulated over 1/60 s frames
        Assert.Equal(0.02f, stepper.StepTime);
        Assert.Equal(1f / 60f, w.Time.FrameTime, 6);

        w.Time.Scale = 0.5f;
        w.Run(1);
        Assert.Equal(1f / 120f, w.Time.FrameTime, 6);
        Assert.Equal(1f / 60f, w.Time.RealFrameTime, 6);
    }

    [Fact]
    public void At_the_briefing_scale_a_step_comes_about_every_2000_real_seconds_and_at_scale_0_never()
    {
        var (w, stepper) = World();
        // 1990 s × 0.00001 is 0.0199 s of game time, just short of one 0.02 s step. The next 20 s
        // bring it to 0.0201, so the small remainders must add up across thousands of frames.
        w.Time.Scale = 0.00001f;
        w.RunRealSeconds(1990);
        Assert.Equal(0, stepper.Steps);
        w.RunRealSeconds(20);
        Assert.Equal(1, stepper.Steps);

        w.Time.Scale = 0f;
        // Compared below without a tolerance, because at scale 0 a frame must add exactly nothing
        // to the clock.
        double now = w.Time.Now;
        w.RunRealSeconds(5000);
        Assert.Equal(1, stepper.Steps);
        Assert.Equal(now, w.Time.Now);
        Assert.Equal(0f, w.Time.FrameTime);
    }

    [Fact]
    public void A_long_frame_runs_a_bounded_number_of_steps_and_drops_the_backlog()
    {
        var (w, stepper) = World();
        w.Runner.FrameTime = 1f; // a one-second hitch owes 50 steps
        w.Run(1);
        // The limit is read from the world, so changing it does not break the test as long as it
        // stays below the 50 steps owed.
        Assert.Equal(w.Time.MaxStepsPerFrame, stepper.Steps);
        w.Runner.FrameTime = 1f / 60f;
        w.Run(1);
        Assert.Equal(w.Time.MaxStepsPerFrame, stepper.Steps); // the backlog is gone: 1/60 s owes none
    }

    private sealed class Timers : Component
    {
        public readonly List<string> Calls = new();
        public int Ticks;

        protected internal override void OnStart()
        {
            After("destroyvehicle", 2f, () => Calls.Add("destroyvehicle"));
            // With both times at 1, the ticks fall at 1, 2 and 3 game seconds. The second one
            // coincides with the delayed call at 2.
            Every("TimeCalculation", 1f, 1f, () => Ticks++);
            StartRoutine(Walk());
        }

        public int RoutineSteps;

        /// <summary>
        /// Runs up to the first wait when started, so RoutineSteps is 1 at once, 2 after 1.5 game
        /// seconds and 3 one frame later, since yielding null waits for a single frame.
        /// </summary>
        private IEnumerator Walk()
        {
            RoutineSteps++;
            yield return Wait.ForSeconds(1.5f);
            RoutineSteps++;
            yield return null;
            RoutineSteps++;
        }
    }

    [Fact]
    public void Delayed_and_repeated_calls_and_routines_count_game_time_through_scale_changes()
    {
        Timers t = null!;
        var w = TestWorld.With(s => t = s.CreateObject("level").Add<Timers>());

        // 1: half a second passes.
        w.RunRealSeconds(0.5);
        Assert.Equal(0, t.Ticks);
        Assert.Equal(1, t.RoutineSteps);

        // 0.00001 (behind the briefing): 1000 real seconds are 0.01 s of game time — nothing falls due.
        w.Time.Scale = 0.00001f;
        w.RunRealSeconds(1000);
        Assert.Equal(0, t.Ticks);
        Assert.Empty(t.Calls);
        Assert.Equal(1, t.RoutineSteps);

        // 1 again: calls come at game seconds 1, 1.5 (routine), 2 (delayed call and the second tick), 3.
        w.Time.Scale = 1f;
        // Game time is now 0.5 + 0.01 + 0.55 = 1.06, past the first tick but before the routine
        // wakes at 1.5. The next two runs end at 1.56 and 2.06, and the extra 0.05 keeps the
        // checks clear of the due times.
        w.RunRealSeconds(0.55);
        Assert.Equal(1, t.Ticks);
        w.RunRealSeconds(0.5);
        Assert.Equal(3, t.RoutineSteps); // woke at 1.5, then one frame later ended
        w.RunRealSeconds(0.5);
        Assert.Equal(new[] { "destroyvehicle" }, t.Calls);
        Assert.Equal(2, t.Ticks);

        // 0: stopped; nothing more, however long.
        w.Time.Scale = 0f;
        w.RunRealSeconds(600);
        Assert.Equal(2, t.Ticks);

        w.Time.Scale = 1f;
        w.RunRealSeconds(1);
        Assert.Equal(3, t.Ticks);
        Assert.Equal(new[] { "destroyvehicle" }, t.Calls);
        // A repeating call stays pending after it has run, while a single delayed call is
        // forgotten once it is done.
        Assert.True(t.IsCallPending("TimeCalculation"));
        Assert.False(t.IsCallPending("destroyvehicle"));
    }

    /// <summary>
    /// Logs the order of a routine that waits in two ways: yielding an enumerator directly, and
    /// yielding the handle of a routine started on its own.
    /// </summary>
    private sealed class Nester : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Outer()
        {
            Steps.Add("outer begins");
            yield return Inner("a");
            Steps.Add("after inner");
            yield return StartRoutine(Inner("b"));
            Steps.Add("outer ends");
        }

        private IEnumerator Inner(string id)
        {
            Steps.Add($"{id} waits");
            yield return Wait.ForSeconds(0.5f);
            Steps.Add($"{id} done");
        }
    }

    [Fact]
    public void Routines_run_nested_routines_in_place_and_wait_for_started_ones_and_can_be_stopped()
    {
        Nester n = null!;
        var w = TestWorld.With(s => n = s.CreateObject("n").Add<Nester>());
        var r = n.StartRoutine(n.Outer());
        // No frame has run yet, so starting a routine must carry it, and the nested one, to the
        // first wait at once.
        Assert.Equal(new[] { "outer begins", "a waits" }, n.Steps);
        w.RunRealSeconds(0.55);
        Assert.Equal(new[] { "outer begins", "a waits", "a done", "after inner", "b waits" }, n.Steps);
        w.RunRealSeconds(0.55);
        Assert.Equal("outer ends", n.Steps[^1]);
        Assert.True(r.IsDone);

        var again = n.StartRoutine(n.Outer());
        n.StopAllRoutines();
        w.RunRealSeconds(1);
        Assert.True(again.IsDone);
        // Had the stop missed the nested routine, "a done" would have been added after half a
        // second.
        Assert.Equal("a waits", n.Steps[^1]);
    }

    [Fact]
    public void Cancelled_calls_do_not_run_and_a_call_that_throws_is_reported_with_its_component()
    {
        Timers t = null!;
        // With throwing turned off the exception goes to the world's log, which the last assertion
        // reads, and does not end the run.
        var w = TestWorld.With(s => t = s.CreateObject("level").Add<Timers>(), new RuntimeOptions { ThrowComponentErrors = false });
        // One frame lets OnStart register the repeating call, so that there is something to
        // cancel.
        w.Run(1);
        t.CancelCalls("TimeCalculation");
        t.After("boom", 0.1f, () => throw new InvalidOperationException("broken"));
        w.RunRealSeconds(3);
        Assert.Equal(0, t.Ticks);
        // The delayed call due at 2 s still comes, although "boom" threw long before it.
        Assert.Single(t.Calls);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("Error in Timers on 'level'") && l.Contains("broken"));
    }

    [Fact]
    public void Run_until_fails_with_the_condition_named_when_the_bound_passes_even_with_the_clock_stopped()
    {
        var (w, _) = World();
        w.Time.Scale = 0f;
        var e = Assert.Throws<TimeoutException>(() => w.RunUntil(() => false, 5, "the bus reaches the stop"));
        Assert.Contains("the bus reaches the stop", e.Message);
        // Game time stands still here, so the wait must be bounded by something other than the
        // game clock. The range shows that it ended after a limited number of frames.
        Assert.InRange(w.Time.FrameCount, 600, 1300);
        // A run measured in game seconds could not finish at scale 0, so it must refuse.
        Assert.Throws<InvalidOperationException>(() => w.RunGameSeconds(1));
    }
}
