namespace Strangers.Engine;

// The loop: one frame of the world (see the summary in World.cs).
public sealed partial class World
{
    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        FrameTimer?.Enter(FramePhase.Behaviours);
        Time.BeginFrame(dt);
        Rendering.Draw.Clear();
        drawPrepared = false;

        // 1. A requested scene load takes effect.
        Scenes.ApplyPending();
        Ui.Layout();

        // 2. Before-first-frame calls.
        RunStarts();

        // 3. Physics steps.
        FrameTimer?.Enter(FramePhase.Physics);
        int steps = 0;
        while (Time.BeginPhysicsStep(steps))
        {
            try
            {
                RunParallelSteps();
                int n = physicsSteppers.Count;
                for (int i = 0; i < n; i++)
                {
                    // The behaviour a few places on is fetched while this one steps (see Prefetch).
                    Prefetch.Next(physicsSteppers, i);
                    var b = physicsSteppers[i];
                    if (b.Runs) b.OnPhysicsStep();
                }
                Physics.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Time.EndPhysicsStep();
            }
            steps++;
        }

        // 4. Frame steps, the characters' parallel work, then tweens.
        FrameTimer?.Enter(FramePhase.Behaviours);
        int m = frameSteppers.Count;
        for (int i = 0; i < m; i++)
        {
            Prefetch.Next(frameSteppers, i);
            var b = frameSteppers[i];
            if (b.Runs) b.OnFrame();
        }
        FrameTimer?.Enter(FramePhase.Pose);
        RunParallelFrames();
        FrameTimer?.Enter(FramePhase.Behaviours);
        Tweens.Update(Time.FrameDuration);

        // 5. Routines, delayed calls, messages from the platform.
        Routines.Update();
        DelayedCalls.Update();
        Messages.Deliver();

        // 6. Deferred destroys; visibility.
        FlushDestroys();
        Rendering.UpdateVisibility();
        Debug.Expire();
    }

    private readonly FramePass[] parallelNow = OnePerPass(static () => new FramePass());

    /// <summary>Each pass of <see cref="IParallelFrame"/> work: before, at once on the workers, after.</summary>
    private void RunParallelFrames()
    {
        for (int pass = 0; pass < parallelFrames.Length; pass++)
        {
            var work = parallelNow[pass];
            if (parallelFrames[pass].Count == 0)
            {
                work.Forget();
                continue;
            }
            var now = work.Collect(parallelFrames[pass], runChanges);
            // Only those with a part of their own before or after are called for it.
            var before = work.Before;
            for (int i = 0; i < before.Count; i++) before[i].BeforeParallel();
            Workers.For(now.Count, work);
            var after = work.After;
            for (int i = 0; i < after.Count; i++) after[i].AfterParallel();
        }
    }

    private readonly StepPass parallelStepNow = new();

    /// <summary>The reading part of the physics step of every <see cref="IParallelStep"/>: before, then at once on the workers.</summary>
    private void RunParallelSteps()
    {
        if (parallelSteps.Count == 0)
        {
            parallelStepNow.Forget();
            return;
        }
        var now = parallelStepNow.Collect(parallelSteps, runChanges);
        var before = parallelStepNow.Before;
        for (int i = 0; i < before.Count; i++) before[i].BeforeParallelStep();
        Workers.For(now.Count, parallelStepNow);
    }

    private readonly DrawPass drawNow = new();
    private bool drawPrepared;

    /// <summary>
    /// Makes the frame's shapes for a host that draws it, once a frame (a host drawing the same
    /// frame again finds them made): every <see cref="IParallelDraw"/> prepares its own on the
    /// workers, then each is added to <see cref="RenderModel.Draw"/> in creation order. A headless
    /// run never asks, so its frames make no shapes.
    /// </summary>
    public void PrepareDrawing()
    {
        if (drawPrepared) return;
        drawPrepared = true;
        var now = drawNow.Collect(parallelDraws, runChanges);
        Workers.For(now.Count, drawNow);
        var draw = Rendering.Draw;
        for (int i = 0; i < now.Count; i++) now[i].AppendDrawn(draw);
    }

    /// <summary>
    /// The behaviours of one kind of parallel work that run this time, in creation order, and what
    /// each does on a worker. They are kept from one time to the next while which behaviours take
    /// their steps has not changed.
    /// </summary>
    private abstract class Pass<T> : IParallelWork where T : class
    {
        public readonly List<T> Items = new();
        private List<Behaviour>? collectedFrom;
        private long collectedAt = -1;

        /// <summary>The started, active and enabled ones of <paramref name="registered"/>, in its order, as of the world's count of <paramref name="runChanges"/>.</summary>
        public List<T> Collect(List<Behaviour> registered, long runChanges)
        {
            if (runChanges == collectedAt && ReferenceEquals(registered, collectedFrom)) return Items;
            Forget();
            for (int i = 0; i < registered.Count; i++)
            {
                var b = registered[i];
                if (!b.Runs) continue;
                Items.Add((T)(object)b);
                Collected(b);
            }
            (collectedFrom, collectedAt) = (registered, runChanges);
            return Items;
        }

        /// <summary>Told of each one collected, in order.</summary>
        protected virtual void Collected(Behaviour b) { }

        /// <summary>Lets go of the behaviours collected (none is kept once its kind has none left).</summary>
        public virtual void Forget()
        {
            Items.Clear();
            (collectedFrom, collectedAt) = (null, -1);
        }

        public abstract void Run(int index);
    }

    private sealed class FramePass : Pass<IParallelFrame>
    {
        /// <summary>Those collected that have a part before, and after, the parallel part, in order.</summary>
        public readonly List<IParallelFrame> Before = new(), After = new();

        protected override void Collected(Behaviour b)
        {
            if (b.BeforeParallelToo) Before.Add((IParallelFrame)b);
            if (b.AfterParallelToo) After.Add((IParallelFrame)b);
        }

        public override void Forget()
        {
            base.Forget();
            Before.Clear();
            After.Clear();
        }

        public override void Run(int index)
        {
            // The next one's memory is fetched while this one works.
            var items = Items;
            if (index + 1 < items.Count) items[index + 1].PrefetchParallel();
            items[index].RunParallel();
        }
    }

    private sealed class StepPass : Pass<IParallelStep>
    {
        /// <summary>Those collected that have a part before the parallel part, in order.</summary>
        public readonly List<IParallelStep> Before = new();

        protected override void Collected(Behaviour b)
        {
            if (b.BeforeParallelStepToo) Before.Add((IParallelStep)b);
        }

        public override void Forget()
        {
            base.Forget();
            Before.Clear();
        }

        public override void Run(int index)
        {
            Prefetch.Next(Items, index);
            Items[index].RunParallelStep();
        }
    }

    private sealed class DrawPass : Pass<IParallelDraw>
    {
        public override void Run(int index)
        {
            Prefetch.Next(Items, index);
            Items[index].PrepareDraw();
        }
    }

    private void RunStarts()
    {
        // Those left waiting are switched off: each comes back through Enable, which says so.
        if (!startsDue) return;
        startsDue = false;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsStarted || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.IsStarted = true;
            runChanges++;
            b.OnStart();
        }
        pendingStart.RemoveAll(static b => b.IsStarted || b.IsDestroyed);
    }
}
