/*
 * Drives a World by hand with Tick and checks the order of work inside a frame and the frame on
 * which waiting work resumes. Physics steps run first, then the frame step, then routines; delayed
 * calls and timed routines wait on game time. The tests attach behaviours that log, tick by chosen
 * durations and compare the result with exact values. StartRoutine runs its iterator to the first
 * yield at once, so a line can appear before the next tick.
 */
using System.Collections;

namespace Strangers.Engine.Tests.Loop;

public class FrameLoopTests
{
    private static (World, Probe) OneProbe()
    {
        var w = new World();
        var p = w.CreateObject("P").AddBehaviour<Probe>();
        return (w, p);
    }

    private sealed class PhaseLog : IFrameTimer
    {
        public List<FramePhase> Entered { get; } = new();
        public void Enter(FramePhase phase) => Entered.Add(phase);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_physics_step_times_the_simulations_own_step_apart_and_goes_back_to_the_physics_part_after_it(bool withBody)
    {
        var w = new World();
        if (withBody) w.CreateObject("Crate").AddBehaviour<RigidBody>();
        var log = new PhaseLog();
        w.FrameTimer = log;

        w.Tick(0.05f); // two physics steps

        // Two steps of 0.02 s fit in 0.05 s, so with a body the pair Simulation, Physics appears
        // twice. With no body Simulation is not entered and the one earlier Physics entry covers
        // both steps.
        FramePhase[] steps = withBody ? [FramePhase.Simulation, FramePhase.Physics, FramePhase.Simulation, FramePhase.Physics] : [];
        Assert.Equal([FramePhase.Behaviours, FramePhase.Physics, .. steps, FramePhase.Behaviours, FramePhase.Pose, FramePhase.Behaviours], log.Entered);
    }

    [Fact]
    public void A_frame_runs_its_physics_steps_then_frame_steps_then_routines()
    {
        var (w, p) = OneProbe();
        p.StartRoutine(p.Every(null));
        // Drops the creation lines and the "0 routine" that StartRoutine wrote when it ran to the
        // first yield.
        p.Calls.Clear();
        w.Tick(0.05f); // two physics steps of 0.02 s are due
        Assert.Equal(["1 start", "1 physics", "1 physics", "1 frame", "1 routine"], p.Calls);
        p.Calls.Clear();
        w.Tick(0.01f); // 0.06 s: the third step is due at exactly 0.06
        Assert.Equal(["2 physics", "2 frame", "2 routine"], p.Calls);
        p.Calls.Clear();
        w.Tick(0.01f);
        Assert.Equal(["3 frame", "3 routine"], p.Calls);
    }

    [Fact]
    public void Inside_a_physics_step_the_clock_is_the_steps()
    {
        var w = new World();
        var c = w.CreateObject("C").AddBehaviour<ClockReader>();
        w.Tick(0.05f);
        // During a step Time is that step's own time, 0.02 then 0.04, and DeltaTime the fixed
        // 0.02; the frame step afterwards sees the whole 0.05.
        Assert.Equal([(0.02f, 0.02f), (0.04f, 0.02f)], c.InStep);
        Assert.Equal((0.05f, 0.05f), c.InFrame);
    }

    [Fact]
    public void A_slow_frame_runs_at_most_a_few_physics_steps_and_drops_the_rest()
    {
        var (w, p) = OneProbe();
        w.Tick(1f);
        // One second holds 50 steps of 0.02 s. If those beyond the cap were kept as debt, the next
        // 0.02 s tick would run more than one.
        Assert.Equal(w.Time.MaxPhysicsStepsPerFrame, p.Calls.Count(c => c.EndsWith("physics")));
        p.Calls.Clear();
        w.Tick(0.02f);
        Assert.Equal(1, p.Calls.Count(c => c.EndsWith("physics")));
    }

    [Theory]
    [InlineData(0.25f, 5)]       // started at 0.25: resumes at 1.25 exactly
    [InlineData(1f / 60f, 61)]   // 60 frames later
    [InlineData(0.3f, 5)]        // 0.3 … 1.2 are short of 1.3; 1.5 is past it
    public void A_routine_waiting_a_second_resumes_on_the_first_frame_at_or_past_it(float dt, int frame)
    {
        var (w, p) = OneProbe();
        w.Tick(dt);
        // Started on frame 1, so "1 routine" is written here and the wait counts from dt, not from
        // zero. At 1/60 s it is due 60 frames later, and float rounding must not push it to frame
        // 62.
        p.StartRoutine(p.Every(new WaitSeconds(1f)));
        for (int i = 0; i < 200; i++) w.Tick(dt);
        var routine = p.Calls.Where(c => c.EndsWith("routine")).ToList();
        Assert.Equal(["1 routine", $"{frame} routine"], routine.Take(2));
    }

    [Fact]
    public void A_routine_waits_for_a_tween_a_nested_routine_and_a_nested_iterator()
    {
        var w = new World();
        var o = w.CreateObject("O");
        var group = o.AddBehaviour<UIGroup>();
        var s = o.AddBehaviour<Script>();
        s.Tween = () => w.Tweens.Fade(group, 0f, 0.5f);
        s.StartRoutine(s.Run());
        for (int i = 0; i < 100; i++) w.Tick(0.1f);
        // The tween completes on the frame reaching 0.5 s (frame 5) and the routine resumes on it;
        // the nested routine waits one frame, the nested iterator runs at once.
        Assert.Equal(["0 begin", "5 tween done", "6 nested done", "6 inner", "7 end"], s.Log);
    }

    private sealed class Script : Behaviour
    {
        /// <summary>
        /// A delegate, so the fade is created when the routine reaches it, inside StartRoutine on
        /// frame 0, and not while the script is set up.
        /// </summary>
        public Func<Tween> Tween = null!;
        public List<string> Log = new();

        public IEnumerator Run()
        {
            Log.Add($"{World.Time.FrameCount} begin");
            yield return Tween();
            Log.Add($"{World.Time.FrameCount} tween done");
            yield return StartRoutine(OneFrame());
            Log.Add($"{World.Time.FrameCount} nested done");
            yield return Inner();
            yield return null;
            Log.Add($"{World.Time.FrameCount} end");
        }

        private IEnumerator OneFrame()
        {
            yield return null;
        }

        /// <summary>
        /// Yields nothing, so the caller passes through it within frame 6; the caller's own yield
        /// return null then gives the single frame of wait before "7 end".
        /// </summary>
        private IEnumerator Inner()
        {
            Log.Add($"{World.Time.FrameCount} inner");
            yield break;
        }
    }

    [Fact]
    public void Routines_stop_with_their_object_deactivated_or_destroyed()
    {
        var (w, p) = OneProbe();
        var r = p.StartRoutine(p.Every(null));
        w.Tick(0.01f);
        // Deactivating ends the routine at once, with no tick between. The destroyed case below is
        // checked after one tick, and the World's routine count after a second.
        p.Object.SetActive(false);
        Assert.True(r.IsDone);

        var (w2, p2) = OneProbe();
        var r2 = p2.StartRoutine(p2.Every(null));
        p2.Object.Destroy();
        w2.Tick(0.01f);
        Assert.True(r2.IsDone);
        w2.Tick(0.01f);
        Assert.Equal(0, w2.Routines.Count);
    }

    [Fact]
    public void A_made_routine_waits_unrun_until_started_then_runs_as_a_new_one_once()
    {
        var (w, p) = OneProbe();
        var r = p.MakeRoutine(p.Every(null));
        w.Tick(0.01f);
        w.Tick(0.01f);
        Assert.DoesNotContain(p.Calls, c => c.EndsWith("routine"));
        Assert.Equal(0, w.Routines.Count);

        // Two ticks have passed, so frame is 2: StartRoutine writes "2 routine" itself and the
        // tick after it writes "3 routine".
        long frame = w.Time.FrameCount;
        p.StartRoutine(r);
        w.Tick(0.01f);
        Assert.Equal(new[] { $"{frame} routine", $"{frame + 1} routine" }, p.Calls.Where(c => c.EndsWith("routine")));
        // A made routine can be started once, and by the behaviour that made it: a second start
        // and a start through another Probe both throw.
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(r));
        var (_, other) = OneProbe();
        Assert.Throws<InvalidOperationException>(() => other.StartRoutine(p.MakeRoutine(p.Every(null))));

        // Its object deactivated or destroyed before it starts, it is done and never runs.
        foreach (bool destroy in new[] { false, true })
        {
            var (w2, p2) = OneProbe();
            var made = p2.MakeRoutine(p2.Every(null));
            if (destroy) p2.Object.Destroy();
            else p2.Object.SetActive(false);
            w2.Tick(0.01f);
            Assert.True(made.IsDone);
            // Starting a routine that ended with its object does not throw, unlike the second
            // start above; it does nothing.
            p2.StartRoutine(made);
            w2.Tick(0.01f);
            Assert.DoesNotContain(p2.Calls, c => c.EndsWith("routine"));
            Assert.Equal(0, w2.Routines.Count);
        }
    }

    [Fact]
    public void A_delayed_call_runs_by_name_on_the_first_frame_at_or_past_its_time()
    {
        var (w, p) = OneProbe();
        w.Tick(0.1f);
        // Asked for at 0.1 s, this call is due at 0.35 s. It goes in before the zero delay, so a
        // later call must not hold back an earlier one queued behind it.
        p.Invoke(nameof(Probe.Ping), 0.25f);
        p.Invoke(nameof(Probe.Ping), 0f);
        p.Calls.Clear();
        for (int i = 0; i < 5; i++) w.Tick(0.1f);
        // A zero delay still waits for the next frame; 0.35 s is reached on frame 4 (0.4 s).
        Assert.Equal(["2 ping", "4 ping"], p.Calls.Where(c => c.EndsWith("ping")));
    }

    [Fact]
    public void Invoking_an_unknown_method_logs_one_line_and_does_nothing()
    {
        var (w, p) = OneProbe();
        p.Invoke("Nope", 0f);
        w.Tick(0.1f);
        Assert.Equal(0, w.DelayedCalls.Pending);
        Assert.Contains(w.Log.Lines, l => l.Contains("\"Nope\""));
    }

    [Fact]
    public void A_delayed_call_survives_a_scene_load_with_its_object_and_not_without()
    {
        var w = new World();
        Probe? keeper = null, local = null;
        w.Scenes.Register("A", x =>
        {
            keeper = x.CreateObject("Keeper").AddBehaviour<Probe>();
            keeper.Object.SurviveSceneLoads();
            local = x.CreateObject("Local").AddBehaviour<Probe>();
        });
        w.Scenes.Register("B", x => x.CreateObject("Other"));
        w.Scenes.LoadNow("A");
        w.Tick(0.1f);
        keeper!.Invoke(nameof(Probe.Ping), 0.5f);
        local!.Invoke(nameof(Probe.Ping), 0.5f);
        // Both calls are due at 0.6 s, after the change of scene. Keeper's runs on frame 6, so
        // neither its due time nor the frame count restarts with the load; Local's is dropped with
        // its object.
        w.Scenes.Load("B");
        for (int i = 0; i < 10; i++) w.Tick(0.1f);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.True(keeper.IsAlive());
        Assert.False(local.IsAlive());
        Assert.Equal(["6 ping"], keeper.Calls.Where(c => c.EndsWith("ping")));
        Assert.DoesNotContain(local.Calls, c => c.EndsWith("ping"));
        Assert.Equal(["Keeper", "Other"], w.Roots.Select(r => r.Name));
    }

    private sealed class ClockReader : Behaviour
    {
        public List<(float, float)> InStep = new();
        /// <summary>
        /// Overwritten on each frame, so it holds the latest clock, while InStep keeps one pair per
        /// step.
        /// </summary>
        public (float, float) InFrame;
        protected internal override void OnPhysicsStep() => InStep.Add((Time, DeltaTime));
        protected internal override void OnFrame() => InFrame = (Time, DeltaTime);
    }
}
