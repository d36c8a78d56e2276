using System.Numerics;

namespace Strangers.Engine.Input;

/// <summary>The keys the game knows.</summary>
public enum Key
{
    Escape, W, A, S, D, Up, Down, Left, Right, Space, Enter, F11, F3,
}

/// <summary>
/// One frame of input, filled by the host (window or replay) before the frame runs. The pointer's
/// position is in screen pixels with the origin at the bottom left; the first touch is the pointer.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer movement in pixels that makes one unit of the "Mouse X" / "Mouse Y" axes.</summary>
    public const float MouseAxisPixels = 10f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];

    private Vector2 gamepadStick;

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Set by the game; the host locks and hides the pointer to match.</summary>
    public bool PointerLocked { get; set; }
    public bool PointerVisible { get; set; } = true;

    /// <summary>Escape went down on this frame.</summary>
    public bool EscapeDown => pressed[(int)Key.Escape];

    /// <summary>Gives the main camera's ray through a screen point; set by the world.</summary>
    internal Func<Vector2, Ray>? RayProvider { get; set; }

    public bool KeyHeld(Key k) => held[(int)k];
    public bool KeyPressed(Key k) => pressed[(int)k];
    public bool KeyReleased(Key k) => released[(int)k];

    /// <summary>"Horizontal" and "Vertical" (arrow keys and WASD, −1 to 1), "Mouse X" and "Mouse Y" (pointer movement this frame).</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Pair(Key.Right, Key.D) - Pair(Key.Left, Key.A),
        "Vertical" => Pair(Key.Up, Key.W) - Pair(Key.Down, Key.S),
        "Mouse X" => PointerDelta.X / MouseAxisPixels,
        "Mouse Y" => PointerDelta.Y / MouseAxisPixels,
        _ => 0f,
    };

    /// <summary>
    /// The walking stick, x to screen right and y to screen up, at most 1 long: the held arrow keys
    /// and WASD (a full lean, diagonals included), or the gamepad's left stick when it leans further.
    /// The on-screen joystick follows it as it would a drag.
    /// </summary>
    public Vector2 Stick
    {
        get
        {
            var keys = new Vector2(GetAxis("Horizontal"), GetAxis("Vertical"));
            if (keys != Vector2.Zero) keys = Vector2.Normalize(keys);
            return gamepadStick.LengthSquared() > keys.LengthSquared() ? gamepadStick : keys;
        }
    }

    /// <summary>The gamepad's left stick as last set by the host (or a replay), at most 1 long.</summary>
    public Vector2 GamepadStick => gamepadStick;

    private float Pair(Key a, Key b) => held[(int)a] || held[(int)b] ? 1f : 0f;

    /// <summary>The main camera's ray through a screen point in pixels (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        RayProvider?.Invoke(screenPoint) ?? new Ray(new Vector3(screenPoint, 0f), Vector3.UnitZ);

    /// <summary>Host: starts a new frame of input (clears this frame's edges).</summary>
    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        PointerDelta = Vector2.Zero;
        Array.Clear(pressed);
        Array.Clear(released);
    }

    /// <summary>Host: the pointer's state this frame; edges are derived from the last frame.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

    /// <summary>
    /// Host: the gamepad's left stick (x right, y up); it holds until set again. A value longer
    /// than 1 is shortened to 1; one that is not a number counts as the stick at rest.
    /// </summary>
    public void SetGamepadStick(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        float length = value.Length();
        gamepadStick = length > 1f ? value / length : value;
    }

    /// <summary>Host: a key's state this frame; edges are derived from the last frame.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !held[i]) pressed[i] = true;
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }
}
