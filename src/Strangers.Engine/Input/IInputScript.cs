namespace Strangers.Engine.Input;

/// <summary>Timed input fed into the frame's input snapshot (a replay file).</summary>
public interface IInputScript
{
    /// <summary>Applies every event up to <paramref name="gameTime"/> to the snapshot (after the frame's input began).</summary>
    void Apply(InputSnapshot input, double gameTime);
}

/// <summary>Writes what a session's input did (a recording of a windowed session).</summary>
public interface IInputRecorder : IDisposable
{
    /// <summary>Looks at this frame's snapshot and records its changes at <paramref name="gameTime"/>.</summary>
    void Capture(InputSnapshot input, double gameTime);
}
