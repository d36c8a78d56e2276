/*
 * Defines the contract through which sound events leave the engine, with one backend that discards
 * them and one that logs them. Start hands out an integer handle, and later Stop, SetParameter and
 * SetPosition calls name the running event by it. The recorder turns handles back into event
 * paths, so its log can be read without them.
 */
using System.Numerics;

namespace Strangers.Engine.Audio;

/// <summary>Where sound goes: the window's audio device, a recorder in tests, or nowhere.</summary>
public interface IAudioBackend
{
    void PlayOneShot(string eventPath, Vector3 position);

    /// <summary>Starts an emitter's event and returns a handle for it.</summary>
    int Start(string eventPath, Vector3 position);

    void Stop(int handle);

    void SetParameter(int handle, string name, float value);

    void SetPosition(int handle, Vector3 position);

    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>Called once a frame after the world has run.</summary>
    void Update();
}

/// <summary>Plays nothing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private int next;
    public void PlayOneShot(string eventPath, Vector3 position) { }
    /// <summary>
    /// Counts up from 1 even though nothing plays, because AudioEmitter takes handle 0 to mean not
    /// playing.
    /// </summary>
    public int Start(string eventPath, Vector3 position) => ++next;
    public void Stop(int handle) { }
    public void SetParameter(int handle, string name, float value) { }
    public void SetPosition(int handle, Vector3 position) { }
    public void SetListener(Vector3 position, Quaternion rotation) { }
    public void Update() { }
}

/// <summary>What a recording backend saw.</summary>
public enum AudioEventKind { OneShot, Start, Stop, Parameter }

/// <summary>
/// Stop and Parameter records carry a zero Position; only OneShot and Start records have a real
/// one.
/// </summary>
public readonly record struct AudioRecord(float Time, AudioEventKind Kind, string Path, Vector3 Position, string? Parameter = null, float Value = 0f);

/// <summary>Keeps every event (time, path, position, parameters) for tests. Parameters are kept when they change.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly Func<float> now;
    /// <summary>
    /// Entries stay after Stop, so a late call on a stopped handle still logs its path.
    /// </summary>
    private readonly Dictionary<int, string> paths = new();
    private readonly Dictionary<(int, string), float> lastValues = new();
    private int next;

    public RecordingAudio(Func<float> now) => this.now = now;

    public List<AudioRecord> Records { get; } = new();

    public IEnumerable<AudioRecord> OneShots(string path) => Records.Where(r => r.Kind == AudioEventKind.OneShot && r.Path == path);

    public void PlayOneShot(string eventPath, Vector3 position) => Records.Add(new(now(), AudioEventKind.OneShot, eventPath, position));

    public int Start(string eventPath, Vector3 position)
    {
        int h = ++next;
        paths[h] = eventPath;
        Records.Add(new(now(), AudioEventKind.Start, eventPath, position));
        return h;
    }

    /// <summary>
    /// A handle that Start never gave out is logged with the path "?" instead of throwing.
    /// </summary>
    public void Stop(int handle) => Records.Add(new(now(), AudioEventKind.Stop, paths.GetValueOrDefault(handle, "?"), default));

    public void SetParameter(int handle, string name, float value)
    {
        // Keyed by handle as well as name: setting "Rumble" to 0.5 twice on handle 1 adds one
        // record, but a restarted emitter gets handle 2 and logs 0.5 again.
        if (lastValues.TryGetValue((handle, name), out var old) && old == value) return;
        lastValues[(handle, name)] = value;
        Records.Add(new(now(), AudioEventKind.Parameter, paths.GetValueOrDefault(handle, "?"), default, name, value));
    }

    public void SetPosition(int handle, Vector3 position) { }
    public void SetListener(Vector3 position, Quaternion rotation) { }
    public void Update() { }
}
