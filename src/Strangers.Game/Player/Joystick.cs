using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// The on-screen stick. Its own object is the base image; <see cref="control"/> is the knob. A
/// touch that starts inside <see cref="touchArea"/> moves the base under the finger (or, when
/// <see cref="locked"/>, uses the base where it stands); dragging moves the knob at most
/// <see cref="controlRadius"/> canvas units away and reports the drag through
/// <see cref="OnTouchMove"/>. Releasing puts base and knob back and reports a zero drag.
/// While no touch steers it, the input's <see cref="InputSnapshot.Stick"/> (held arrow keys, WASD,
/// a gamepad's left stick) drives it as a drag would: the same down, move and up events, the knob
/// leaning by the stick's length times the radius; a touch on the area takes over.
/// </summary>
public sealed class Joystick : Behaviour
{
    private const float MinDragDistance = 0.01f;


    /// <summary>Raised when a touch starts inside the area.</summary>
    public readonly List<Action> OnTouchDown = new();
    /// <summary>Raised while a drag moves, and with a zero record on every release.</summary>
    public readonly List<Action<JoystickData>> OnTouchMove = new();
    /// <summary>Raised on every release of the pointer.</summary>
    public readonly List<Action> OnTouchUp = new();

    /// <summary>The knob.</summary>
    public SceneObject? control;
    private float controlRadius = 100f;
    /// <summary>
    /// Where a touch may start, as screen fractions with the origin at the bottom left. An area
    /// wider or taller than 1 is read as canvas units and converted before the first frame.
    /// </summary>
    public Rect touchArea = new(0f, 0f, 1f, 1f);
    /// <summary>The one record passed with every move event.</summary>
    public readonly JoystickData data = new();
    private Vector3 touchOrigin;
    private float scaleFactor = 1f;
    private Transform? self;
    private Vector3 selfDefaultPosition;
    private Vector3 ctrlDefaultLocalPos;
    private bool isStarted;
    private bool isOnArea;
    private bool isStickDriven;
    public bool m_enabled = true;
    public bool m_visible = true;
    /// <summary>The base stays where it was authored.</summary>
    public bool locked;

    /// <summary>The scene's joystick, found once and cached; null when the scene has none.</summary>
    public static Joystick? Instance(World world) => world.Singletons.Get<Joystick>();

    /// <summary>Whether the stick reads the pointer. Every write (once started) resets the stick.</summary>
    /// <remarks>This is the stick's own switch; the behaviour's component switch is <see cref="Behaviour.Enabled"/>.</remarks>
    public new bool Enabled
    {
        get => m_enabled;
        set
        {
            m_enabled = value;
            if (isStarted) Reset();
        }
    }

    /// <summary>Whether base and knob are drawn; the stick keeps steering while hidden.</summary>
    public bool Visible
    {
        get => m_visible;
        set
        {
            m_visible = value;
            if (!isStarted) return;
            SetImage(Object, value);
            if (control.IsAlive()) SetImage(control, value);
        }
    }

    protected override void OnStart()
    {
        self = Transform;
        selfDefaultPosition = self.Position;
        var canvas = control.IsAlive() ? Canvas.Of(control) : null;
        scaleFactor = canvas?.ScaleFactor ?? 1f;

        if (touchArea.Width > 1f || touchArea.Height > 1f)
        {
            float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
            touchArea = new Rect(
                touchArea.X * scaleFactor / w,
                touchArea.Y * scaleFactor / h,
                touchArea.Width * scaleFactor / w,
                touchArea.Height * scaleFactor / h);
        }

        if (control.IsAlive()) ctrlDefaultLocalPos = control.Transform.LocalPosition;
        isStarted = true;
        Reset();
        Visible = m_visible;
    }

    protected override void OnFrame()
    {
        if (!m_enabled) return;
        var input = World.Input;
        if (input.PointerPressed) TouchDown();
        if (input.PointerHeld) TouchMove();
        if (input.PointerReleased) TouchUp();
        if (!isOnArea) StickMove(input.Stick);
    }

    /// <summary>Keys or a gamepad lean the stick: a drag from the base by <paramref name="stick"/> × the radius; at rest, a release.</summary>
    private void StickMove(Vector2 stick)
    {
        if (stick == Vector2.Zero)
        {
            if (!isStickDriven) return;
            isStickDriven = false;
            TouchUp();
            return;
        }
        if (!isStickDriven)
        {
            isStickDriven = true;
            Raise(OnTouchDown);
        }
        float d = MathF.Min(stick.Length(), 1f) * controlRadius;
        float r = MathF.Atan2(stick.Y, stick.X);
        if (control.IsAlive()) PlaceKnob(r, d);
        SendMove(d, r);
    }

    protected override void OnDisabled()
    {
        if (isStarted) Reset();
    }

    public void TouchDown()
    {
        var input = World.Input;
        var p = new Vector3(input.PointerPosition, 0f);
        isOnArea = touchArea.Contains(p.X / input.ScreenWidth, p.Y / input.ScreenHeight);
        if (!isOnArea) return;
        // A touch takes over from the keys: its own drag steers from here.
        isStickDriven = false;

        if (locked)
        {
            if (control.IsAlive()) touchOrigin = control.Transform.Position;
        }
        else
        {
            touchOrigin = p;
            if (self.IsAlive()) self.Position = p;
        }
        Raise(OnTouchDown);
    }

    public void TouchMove()
    {
        if (!isOnArea) return;
        Vector3 o = touchOrigin / scaleFactor;
        Vector3 q = new Vector3(World.Input.PointerPosition, 0f) / scaleFactor;
        float d = Vector3.Distance(o, q);
        if (d < MinDragDistance) return;

        float r = MathF.Atan2(q.Y - o.Y, q.X - o.X);
        if (control.IsAlive())
        {
            d = MathF.Min(d, controlRadius);
            PlaceKnob(r, d);
        }
        SendMove(d, r);
    }

    /// <summary>The knob <paramref name="d"/> canvas units from its rest place, towards <paramref name="r"/> radians.</summary>
    private void PlaceKnob(float r, float d) =>
        control!.Transform.LocalPosition = new Vector3(
            ctrlDefaultLocalPos.X + MathF.Cos(r) * d,
            ctrlDefaultLocalPos.Y + MathF.Sin(r) * d,
            ctrlDefaultLocalPos.Z);

    /// <summary>Fills the one move record with a drag of <paramref name="d"/> towards <paramref name="r"/> and raises the move event, when anyone listens.</summary>
    private void SendMove(float d, float r)
    {
        if (OnTouchMove.Count == 0) return;
        data.power = d / controlRadius;
        data.radians = r;
        data.angle = r * Mathx.Rad2Deg;
        data.angle360 = data.angle < 0f ? data.angle + 360f : data.angle;
        RaiseMove();
    }

    public void TouchUp()
    {
        isOnArea = false;
        ReplaceImmediate();
        if (OnTouchMove.Count > 0)
        {
            data.power = 0f;
            data.radians = 0f;
            data.angle = 0f;
            data.angle360 = 0f;
            RaiseMove();
        }
        Raise(OnTouchUp);
    }

    /// <summary>Puts the base (unless locked) and the knob back in their authored places.</summary>
    public void ReplaceImmediate()
    {
        if (!locked && self.IsAlive()) self.Position = selfDefaultPosition;
        if (control.IsAlive()) control.Transform.LocalPosition = ctrlDefaultLocalPos;
    }

    /// <summary>Back to idle: drops every move subscriber (they subscribe again) and forgets the cached instance.</summary>
    public void Reset()
    {
        OnTouchMove.Clear();
        isOnArea = false;
        isStickDriven = false;
        World.Singletons.Forget<Joystick>();
        ReplaceImmediate();
    }

    private void RaiseMove()
    {
        // A callback may reset the stick and so empty the list: the count is read on every pass.
        for (int i = 0; i < OnTouchMove.Count; i++) OnTouchMove[i](data);
    }

    private static void Raise(List<Action> callbacks)
    {
        for (int i = 0; i < callbacks.Count; i++) callbacks[i]();
    }

    private static void SetImage(SceneObject o, bool on)
    {
        var image = o.GetBehaviour<UIImage>();
        if (image is not null) image.Enabled = on;
    }
}
