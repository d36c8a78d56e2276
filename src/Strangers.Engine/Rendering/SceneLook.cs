using System.Numerics;

namespace Strangers.Engine.Rendering;

/// <summary>The scene's light and colours: sky, ambient light and one sun.</summary>
public sealed class SceneLook : Behaviour
{
    public Color skyColor = new(0.55f, 0.62f, 0.70f);
    /// <summary>The sky's colour at the horizon, fading up into <see cref="skyColor"/>; none (a flat sky) while its alpha is 0.</summary>
    public Color horizonColor = new(0f, 0f, 0f, 0f);
    public Color ambientColor = new(0.45f, 0.45f, 0.50f);
    public Color sunColor = new(1f, 0.95f, 0.85f);
    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 sunDirection = new(-0.4f, -1f, 0.3f);
    /// <summary>Colour that distant things fade into; its alpha is the fog's strength.</summary>
    public Color fogColor = new(0.55f, 0.62f, 0.70f, 0f);

    protected internal override void OnCreated() => World.Rendering.Look = this;

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(World.Rendering.Look, this)) World.Rendering.Look = null;
    }
}
