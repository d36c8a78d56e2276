namespace Strangers.Engine.Input;

/// <summary>Timed input fed into the frame's input snapshot (a replay file).</summary>
public interface IInputScript
{
    /// <summary>Applies every event up to <paramref name="gameTime"/> to the snapshot (after the frame's input began).</summary>
    void Apply(InputSnapshot input, double gameTime);

    /// <summary>
    /// The length of the next frame as recorded, so a replay steps exactly as the session it came
    /// from; null when the script holds no frame times (or they have run out): the host keeps its own.
    /// Called once a frame, before the frame runs.
    /// </summary>
    float? NextFrameSeconds() => null;
}

/// <summary>Writes what a session's input did (a recording of a windowed session).</summary>
public interface IInputRecorder : IDisposable
{
    /// <summary>Looks at this frame's snapshot and records its changes at <paramref name="gameTime"/>.</summary>
    void Capture(InputSnapshot input, double gameTime);
}
