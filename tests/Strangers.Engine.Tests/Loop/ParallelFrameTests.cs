/*
 * Checks that work spread over threads gives the same result as an ordered run. Workers.For is
 * tested directly first, then through World.Tick with behaviours that have parallel parts in the
 * frame or in the physics step. Those behaviours read a shared counter in the parallel part and
 * write it in an ordered part, so the value they saw tells which writes came before. Call lists
 * pin the order of the ordered parts, and run counts show who took part after switches, destroys
 * and additions.
 */
namespace Strangers.Engine.Tests.Loop;

public class ParallelFrameTests
{
    private sealed class Counting : IParallelWork
    {
        public int[] Runs = new int[1000];
        public int FailAt = -1;

        public void Run(int index)
        {
            if (index == FailAt) throw new InvalidOperationException("index " + index);
            // Atomic, so that if two threads ever ran the same index both runs would be counted
            // and the exact total of 5 would fail.
            Interlocked.Increment(ref Runs[index]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void Every_index_runs_once_on_any_number_of_threads_and_a_failure_reaches_the_caller(int threads)
    {
        using var workers = new Workers { Count = threads };
        var work = new Counting();
        for (int round = 0; round < 5; round++) workers.For(work.Runs.Length, work);
        Assert.All(work.Runs, n => Assert.Equal(5, n));

        work.FailAt = 500;
        // The failure may arrive bare or wrapped in another exception, so any type is accepted and
        // the message is looked for in the inner one first.
        Exception e = Assert.ThrowsAny<Exception>(() => workers.For(work.Runs.Length, work));
        Assert.Contains("index 500", (e.InnerException ?? e).Message);
        // Still good for the next frame.
        work.FailAt = -1;
        workers.For(work.Runs.Length, work);
    }

    /// <summary>Reads a shared value in parallel and writes it after, as characters do.</summary>
    private class Stepper : Behaviour, IParallelFrame
    {
        public List<string> Calls = null!;
        public int[] Shared = null!;
        /// <summary>
        /// Starts at -1 to tell "never ran" from "ran and saw 0".
        /// </summary>
        public int Seen = -1;

        public virtual int ParallelPass => 0;
        public int Pass => ParallelPass;

        public void BeforeParallel() => Calls.Add($"before {Object.Name}");

        public void RunParallel() => Seen = Shared[0];

        public void AfterParallel()
        {
            Calls.Add($"after {Object.Name}");
            // A plain add, like the plain list above, with no lock: this relies on the after parts
            // running one at a time and not beside any RunParallel of the pass.
            Shared[0] += 1;
        }
    }

    /// <summary>The pass is read once, as the behaviour is created.</summary>
    private sealed class LateStepper : Stepper
    {
        public override int ParallelPass => 1;
    }

    /// <summary>Work with no part before or after the parallel one: it leaves both out.</summary>
    private sealed class Reader : Behaviour, IParallelFrame
    {
        public int[] Shared = null!;
        public int Seen = -1;

        public int ParallelPass => 1;

        public void RunParallel() => Seen = Shared[0];
    }

    [Fact]
    public void Passes_run_in_turn_each_before_and_after_in_creation_order_and_the_parallel_part_sees_only_earlier_passes()
    {
        var world = new World(new WorldOptions { Threads = 4 });
        var calls = new List<string>();
        int[] shared = [0];
        var steppers = new List<Stepper>();
        var readers = new List<Reader>();
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("S" + i);
            // Passes alternate in creation order, so running in plain creation order would give a
            // different call list from running pass by pass.
            Stepper s = i % 2 == 0 ? o.AddBehaviour<LateStepper>() : o.AddBehaviour<Stepper>();
            (s.Calls, s.Shared) = (calls, shared);
            steppers.Add(s);
            if (i % 5 == 0) readers.Add(o.AddBehaviour<Reader>());
        }
        foreach (var r in readers) r.Shared = shared;
        world.Tick(0.02f);

        // Pass 0 (the odd ones) saw nothing yet; pass 1 saw the 20 writes of pass 0.
        Assert.All(steppers, s => Assert.Equal(s.Pass == 0 ? 0 : 20, s.Seen));
        Assert.All(readers, r => Assert.Equal(20, r.Seen));
        var odd = Enumerable.Range(0, 40).Where(i => i % 2 == 1).ToList();
        var even = Enumerable.Range(0, 40).Where(i => i % 2 == 0).ToList();
        // Within a pass all the before parts come first, then all the after parts. Readers add no
        // lines, as they have neither part.
        Assert.Equal(
            odd.Select(i => $"before S{i}").Concat(odd.Select(i => $"after S{i}"))
                .Concat(even.Select(i => $"before S{i}")).Concat(even.Select(i => $"after S{i}")),
            calls);
    }

    /// <summary>Counts the times its parallel part ran.</summary>
    private sealed class Counter : Behaviour, IParallelFrame, IParallelStep
    {
        /// <summary>
        /// Plain increments are enough because an instance touches just its own counts and runs at
        /// most once per pass or step.
        /// </summary>
        public int Frames, Steps;

        public int ParallelPass => 0;
        public void RunParallel() => Frames++;
        public void RunParallelStep() => Steps++;
    }

    [Fact]
    public void Parallel_work_follows_switches_activity_destroys_and_newcomers_from_frame_to_frame()
    {
        var world = new World(new WorldOptions { Threads = 4, FixedDeltaTime = 0.02f });
        var counters = new List<Counter>();
        for (int i = 0; i < 40; i++) counters.Add(world.CreateObject("C" + i).AddBehaviour<Counter>());
        void Frame(params int[] expectedOn)
        {
            foreach (var c in counters) c.Frames = c.Steps = 0;
            // The tick equals the fixed step, so one frame holds one physics step and both counts
            // must agree: 1 for a listed index, 0 for the others.
            world.Tick(0.02f);
            for (int i = 0; i < counters.Count; i++)
            {
                int ran = expectedOn.Contains(i) ? 1 : 0;
                Assert.Equal((ran, ran), (counters[i].Frames, counters[i].Steps));
            }
        }
        int[] all = Enumerable.Range(0, 40).ToArray();
        Frame(all);
        Frame(all);
        counters[3].Enabled = false;
        counters[5].Object.SetActive(false);
        Frame(all.Except([3, 5]).ToArray());
        counters[3].Enabled = true;
        // The destroy takes effect late: index 7 is still expected to run in the next frame and is
        // left out from the one after. It stays in counters, so indices do not shift and the
        // newcomer below gets 40, running in its first frame.
        world.Destroy(counters[7].Object);
        Frame(all.Except([5]).ToArray());
        counters.Add(world.CreateObject("New").AddBehaviour<Counter>());
        Frame(all.Append(40).Except([5, 7]).ToArray());
        counters[5].Object.SetActive(true);
        Frame(all.Append(40).Except([7]).ToArray());
    }

    /// <summary>Reads a shared value in the parallel part of the physics step and writes it in its own step, as crowd members do.</summary>
    private sealed class PhysicsStepper : Behaviour, IParallelStep
    {
        public List<string> Calls = null!;
        public int[] Shared = null!;
        public readonly List<int> Seen = new();

        public void BeforeParallelStep() => Calls.Add($"before {Object.Name}");

        public void RunParallelStep() => Seen.Add(Shared[0]);

        /// <summary>
        /// Runs after the parallel part of the same step, so what it writes is first seen by
        /// RunParallelStep one step later.
        /// </summary>
        protected internal override void OnPhysicsStep()
        {
            Calls.Add($"step {Object.Name}");
            Shared[0] += 1;
        }
    }

    [Fact]
    public void Each_physics_step_runs_the_parallel_part_of_every_stepper_before_any_of_their_steps()
    {
        var world = new World(new WorldOptions { Threads = 4, FixedDeltaTime = 0.02f });
        var calls = new List<string>();
        int[] shared = [0];
        var steppers = new List<PhysicsStepper>();
        for (int i = 0; i < 40; i++)
        {
            var s = world.CreateObject("P" + i).AddBehaviour<PhysicsStepper>();
            (s.Calls, s.Shared) = (calls, shared);
            steppers.Add(s);
        }
        steppers[3].Enabled = false;
        world.Tick(0.02f);
        // Clears the lines of the first step but not the shared count, which stays at 39. The 0.04
        // s tick then makes two steps, which see 39 and 78.
        calls.Clear();
        world.Tick(0.04f);

        // Every enabled stepper saw the 39 writes of each step before, none of the current step's.
        var on = Enumerable.Range(0, 40).Where(i => i != 3).ToList();
        Assert.All(steppers.Where(s => s.Enabled), s => Assert.Equal([0, 39, 78], s.Seen));
        Assert.Empty(steppers[3].Seen);
        // The disabled P3 is missing from both halves: its before part is skipped along with its
        // step.
        var oneStep = on.Select(i => $"before P{i}").Concat(on.Select(i => $"step P{i}")).ToList();
        Assert.Equal(oneStep.Concat(oneStep), calls);
    }
}
