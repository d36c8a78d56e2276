namespace Strangers.Game.Player;

/// <summary>
/// A drag of the touch joystick: its direction on screen and its strength. The joystick owns one
/// record for its whole life and passes it with every move event; receivers copy what they need.
/// </summary>
public sealed class JoystickData
{
    /// <summary>Direction of the drag, radians from atan2 (−π to π; 0 screen right, π/2 screen up).</summary>
    public float radians;
    /// <summary>The same direction in degrees.</summary>
    public float angle;
    /// <summary><see cref="angle"/> moved into 0 to 360.</summary>
    public float angle360;
    /// <summary>Drag length over the control radius (0 when released).</summary>
    public float power;
}
