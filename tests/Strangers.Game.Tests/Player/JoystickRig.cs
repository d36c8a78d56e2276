using System.Numerics;

namespace Strangers.Game.Tests.Player;

/// <summary>
/// A joystick on a screen canvas: a 1600 × 1200 screen at scale factor 2, the base at the screen's
/// centre and the knob on the base. Frames are fed with pointer states in screen pixels.
/// </summary>
internal sealed class JoystickRig
{
    public const float Scale = 2f;
    public const float FrameTime = 1f / 60f;

    public readonly World World = new(new WorldOptions { ScreenWidth = 1600, ScreenHeight = 1200 });
    public readonly Joystick Stick;
    public readonly SceneObject Base;
    public readonly SceneObject Knob;
    public readonly List<string> Events = new();
    public readonly List<(float radians, float angle, float angle360, float power)> Moves = new();

    /// <param name="first">Makes objects that must come before the stick (their steps run first in a frame).</param>
    public JoystickRig(Action<Joystick>? author = null, bool subscribe = true, Action<World>? first = null)
    {
        first?.Invoke(World);
        var canvasObject = World.CreateObject("Canvas");
        canvasObject.AddBehaviour<Canvas>().referenceHeight = 1200f / Scale;
        Base = World.CreateObject("Joystick", canvasObject);
        Base.AddBehaviour<UIRect>().size = new Vector2(200f, 200f);
        Base.AddBehaviour<UIImage>().shape = ImageShape.Ring;
        Knob = World.CreateObject("Knob", Base);
        Knob.AddBehaviour<UIRect>().size = new Vector2(80f, 80f);
        Knob.AddBehaviour<UIImage>().shape = ImageShape.Circle;
        Stick = Base.AddBehaviour<Joystick>();
        Stick.control = Knob;
        author?.Invoke(Stick);
        Frame(false, Vector2.Zero); // the stick prepares itself before this first frame
        if (subscribe) Subscribe();
    }

    public void Subscribe()
    {
        Stick.OnTouchDown.Add(() => Events.Add("down"));
        Stick.OnTouchMove.Add(d => { Events.Add("move"); Moves.Add((d.radians, d.angle, d.angle360, d.power)); });
        Stick.OnTouchUp.Add(() => Events.Add("up"));
    }

    /// <summary>One frame with the pointer down or up at a position in screen pixels.</summary>
    public void Frame(bool down, Vector2 pixels, float dt = FrameTime)
    {
        World.Input.BeginFrame();
        World.Input.SetPointer(down, pixels);
        World.Tick(dt);
    }

    public Vector2 KnobOffset => new(Knob.Transform.LocalPosition.X, Knob.Transform.LocalPosition.Y);
}
