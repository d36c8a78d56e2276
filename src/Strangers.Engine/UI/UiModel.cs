namespace Strangers.Engine.UI;

/// <summary>The user interface of the loaded scenes, for the host to draw.</summary>
public sealed class UiModel
{
    public List<Canvas> Canvases { get; } = new();
    public List<UIRect> Rects { get; } = new();
    public List<Label> Labels { get; } = new();
    public List<UIImage> Images { get; } = new();

    /// <summary>Fits canvases to the screen and keeps anchored positions; run at the start of each frame.</summary>
    internal void Layout()
    {
        for (int i = 0; i < Canvases.Count; i++) if (!Canvases[i].IsDestroyed) Canvases[i].Fit();
        for (int i = 0; i < Rects.Count; i++) if (!Rects[i].IsDestroyed && Rects[i].IsCreated) Rects[i].Refit();
    }
}
