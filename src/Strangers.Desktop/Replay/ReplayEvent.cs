namespace Strangers.Desktop.Replay;

public enum ReplayEventKind { Down, Move, Up, Key, KeyUp, Stick, Frame }

/// <summary>One timed input event: seconds of game time; for the pointer x and y as fractions of the screen (origin bottom left), for the gamepad's stick its lean from −1 to 1 (x right, y up); for a frame its length in seconds in X.</summary>
public readonly record struct ReplayEvent(double Time, ReplayEventKind Kind, float X = 0f, float Y = 0f, Strangers.Engine.Input.Key Key = default);

/// <summary>A replay file that cannot be read; the message names the file and the line.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}
