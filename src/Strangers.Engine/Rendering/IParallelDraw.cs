namespace Strangers.Engine.Rendering;

/// <summary>
/// A behaviour that makes its shapes for a frame only when a host draws it (a headless run makes
/// none): after the world's frame, <see cref="PrepareDraw"/> runs for every such behaviour on the
/// world's <see cref="Workers"/>, then <see cref="AppendDrawn"/> on the main thread in creation
/// order, into <see cref="RenderModel.Draw"/> (<see cref="World.PrepareDrawing"/>).
/// </summary>
public interface IParallelDraw
{
    /// <summary>Any thread: the frame's shapes, into the behaviour's own buffer; it reads the world and writes nothing else.</summary>
    void PrepareDraw();

    /// <summary>Main thread, in creation order: the prepared shapes added to the frame's.</summary>
    void AppendDrawn(DrawBuffer into);
}
