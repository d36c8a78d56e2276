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

    private readonly FramePass parallelNow = new();

    /// <summary>Each pass of <see cref="IParallelFrame"/> work: before, at once on the workers, after.</summary>
    private void RunParallelFrames()
    {
        for (int pass = 0; pass < parallelFrames.Length; pass++)
        {
            if (parallelFrames[pass].Count == 0) continue;
            var now = parallelNow.Collect(parallelFrames[pass]);
            // Only those with a part of their own before or after are called for it.
            var before = parallelNow.Before;
            for (int i = 0; i < before.Count; i++) before[i].BeforeParallel();
            Workers.For(now.Count, parallelNow);
            var after = parallelNow.After;
            for (int i = 0; i < after.Count; i++) after[i].AfterParallel();
        }
        parallelNow.Clear();
    }

    private readonly StepPass parallelStepNow = new();

    /// <summary>The reading part of the physics step of every <see cref="IParallelStep"/>: before, then at once on the workers.</summary>
    private void RunParallelSteps()
    {
        if (parallelSteps.Count == 0) return;
        var now = parallelStepNow.Collect(parallelSteps);
        for (int i = 0; i < now.Count; i++) now[i].BeforeParallelStep();
        Workers.For(now.Count, parallelStepNow);
        now.Clear();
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
        var now = drawNow.Collect(parallelDraws);
        Workers.For(now.Count, drawNow);
        var draw = Rendering.Draw;
        for (int i = 0; i < now.Count; i++) now[i].AppendDrawn(draw);
        now.Clear();
    }

    /// <summary>The behaviours of one kind of parallel work that run this time, in creation order, and what each does on a worker.</summary>
    private abstract class Pass<T> : IParallelWork where T : class
    {
        public readonly List<T> Items = new();

        /// <summary>The started, active and enabled ones of <paramref name="registered"/>, in its order.</summary>
        public List<T> Collect(List<Behaviour> registered)
        {
            Clear();
            for (int i = 0; i < registered.Count; i++)
            {
                var b = registered[i];
                if (!b.Runs) continue;
                Items.Add((T)(object)b);
                Collected(b);
            }
            return Items;
        }

        /// <summary>Told of each one collected, in order.</summary>
        protected virtual void Collected(Behaviour b) { }

        public virtual void Clear() => Items.Clear();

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

        public override void Clear()
        {
            base.Clear();
            Before.Clear();
            After.Clear();
        }

        public override void Run(int index) => Items[index].RunParallel();
    }

    private sealed class StepPass : Pass<IParallelStep>
    {
        public override void Run(int index) => Items[index].RunParallelStep();
    }

    private sealed class DrawPass : Pass<IParallelDraw>
    {
        public override void Run(int index) => Items[index].PrepareDraw();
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
            b.OnStart();
        }
        pendingStart.RemoveAll(static b => b.IsStarted || b.IsDestroyed);
    }
}
