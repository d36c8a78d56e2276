using System.Numerics;
using Raylib_cs;

namespace Strangers.Desktop.Input;

/// <summary>
/// Fills the frame's input snapshot from raylib: the screen's size, the pointer (the first touch,
/// else the mouse with its left button; origin at the bottom left) and the keys the game knows.
/// With a replay the replay alone moves the pointer and presses keys (the real mouse would fight
/// it), and only the screen's size comes from the window. It also applies the game's wish to lock
/// or hide the pointer. The first gamepad's left stick (or its d-pad) leans the walking stick.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.F11, KeyboardKey.F11), (Key.F3, KeyboardKey.F3),
    };

    /// <summary>A lean of the gamepad's stick below this counts as none (sticks rarely rest at exactly zero).</summary>
    public const float GamepadDeadZone = 0.2f;

    private bool locked;
    private bool hidden;
    private bool seenPointer;

    /// <summary>
    /// The size in pixels the frame is drawn at. In full screen raylib keeps reporting the windowed
    /// size as the screen's while the framebuffer, its 2D projection and the pointer take the
    /// monitor's, so there the framebuffer's size is the one to lay out and draw by.
    /// </summary>
    public static (int Width, int Height) ScreenSize() =>
        Raylib.IsWindowFullscreen() ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The pointer in the game's convention: pixels with the origin at the bottom left.</summary>
    public static Vector2 ToGamePointer(Vector2 raylibPosition, int screenHeight) => new(raylibPosition.X, screenHeight - raylibPosition.Y);

    /// <summary>
    /// Fills the snapshot: the screen's size always, the pointer and the keys (with the gamepad) only
    /// when asked for; <paramref name="taps"/> holds the keys pressed during the frame (taps shorter
    /// than it included).
    /// </summary>
    public void Fill(InputSnapshot input, bool pointer, bool keys, KeyTaps taps)
    {
        var (w, h) = ScreenSize();
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        if (pointer) FillPointer(input, h);
        if (keys) FillKeys(input, taps);
    }

    /// <summary>
    /// Whether a player did something this frame that should take the controls from the autopilot:
    /// pressed the mouse or touched the screen, pressed one of the game's keys (F11 and F3 are the
    /// window's own), or leaned the gamepad's stick. Reads the keys from the snapshot: fill it first.
    /// </summary>
    public static bool PlayerActs(InputSnapshot input)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTouchPointCount() > 0) return true;
        if (input.GamepadStick != Vector2.Zero) return true;
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].Key is not (Key.F11 or Key.F3) && input.KeyPressed(Keys[i].Key)) return true;
        return false;
    }

    private void FillPointer(InputSnapshot input, int h)
    {

        bool down;
        Vector2 at;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            at = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            at = Raylib.GetMousePosition();
        }
        var position = ToGamePointer(at, h);
        if (!seenPointer)
        {
            // The first reading places the pointer; it is no movement ("Mouse X" starts at rest).
            seenPointer = true;
            input.SetPointer(false, position);
            input.BeginFrame();
        }
        input.SetPointer(down, position);
    }

    private static void FillKeys(InputSnapshot input, KeyTaps taps)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            // A tap shorter than a frame is pressed and released within it: both edges count.
            var key = Keys[i].Raylib;
            if (taps.Pressed(key)) input.SetKey(Keys[i].Key, true);
            input.SetKey(Keys[i].Key, Raylib.IsKeyDown(key));
        }
        input.SetGamepadStick(ReadGamepad());
    }

    /// <summary>The first gamepad's lean, x right and y up: its d-pad when pressed, else its left stick past the dead zone.</summary>
    private static Vector2 ReadGamepad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return Vector2.Zero;
        var dpad = new Vector2(
            (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) ? 1f : 0f),
            (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) ? 1f : 0f));
        if (dpad != Vector2.Zero) return Vector2.Normalize(dpad);
        // Raylib's stick y grows downwards; the game's grows upwards.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return DeadZone(stick);
    }

    /// <summary>A stick reading with the dead zone taken out: 0 inside it, rising evenly from its edge to 1.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (!float.IsFinite(length) || length <= GamepadDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - GamepadDeadZone) / (1f - GamepadDeadZone));
        return stick / length * scaled;
    }

    /// <summary>
    /// Locks or hides the pointer as the game last asked. A window without focus never holds the
    /// pointer: it is freed when focus goes and locked again when focus comes back, if still wanted.
    /// </summary>
    public void ApplyPointerWishes(InputSnapshot input) => Apply(input.PointerLocked && Raylib.IsWindowFocused(), !input.PointerVisible);

    /// <summary>Frees and shows the pointer (the game is quitting).</summary>
    public void Release() => Apply(false, false);

    private void Apply(bool wantLocked, bool wantHidden)
    {
        if (wantLocked != locked)
        {
            locked = wantLocked;
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            hidden = locked;
        }
        wantHidden |= locked;
        if (wantHidden != hidden)
        {
            hidden = wantHidden;
            if (hidden) Raylib.HideCursor(); else Raylib.ShowCursor();
        }
    }
}
