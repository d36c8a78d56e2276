using System.Numerics;

namespace Strangers.Engine.UI;

/// <summary>
/// A screen-space canvas. Its object is placed at the screen's centre and scaled by the scale
/// factor (screen pixels per canvas unit, scaled to the reference by height), so the world position
/// of anything under it is in screen pixels (origin bottom left) and local positions are in canvas units.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Positive] public float referenceHeight = 1080f;
    /// <summary>Canvases draw in order of this value, lowest first.</summary>
    public int sortOrder;

    private bool fitted;

    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    protected internal override void OnCreated()
    {
        World.Ui.Canvases.Add(this);
        Fit();
    }

    protected internal override void OnDestroyed() => World.Ui.Canvases.Remove(this);

    /// <summary>Follows the screen's size; run by the world at the start of each frame.</summary>
    internal void Fit()
    {
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        float s = referenceHeight > 0f && h > 0f ? h / referenceHeight : 1f;
        var size = new Vector2(w / s, h / s);
        if (fitted && s == ScaleFactor && size == Size) return;
        fitted = true;
        ScaleFactor = s;
        Size = size;
        Transform.LocalScale = new Vector3(s, s, 1f);
        Transform.Position = new Vector3(w * 0.5f, h * 0.5f, 0f);
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>The canvas nearest above <paramref name="o"/>, the object itself included.</summary>
    public static Canvas? Of(SceneObject o) => o.GetBehaviourInParent<Canvas>();
}
