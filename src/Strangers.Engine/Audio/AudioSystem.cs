using System.Numerics;

namespace Strangers.Engine.Audio;

/// <summary>The audio middleware: one-shot events by path at a world position, and emitters on objects.</summary>
public sealed class AudioSystem
{
    public IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Told of every event played, a one-shot or an emitter's start, whatever the backend (a host records them).</summary>
    public event Action<string>? Played;

    public void PlayOneShot(string eventPath, Vector3 position)
    {
        Played?.Invoke(eventPath);
        Backend.PlayOneShot(eventPath, position);
    }

    /// <summary>Starts an emitter's event on the backend.</summary>
    internal int Start(string eventPath, Vector3 position)
    {
        Played?.Invoke(eventPath);
        return Backend.Start(eventPath, position);
    }
}

/// <summary>
/// An emitter on an object: plays its event (following the object), stops it, and takes named
/// float parameters such as "Rumble".
/// </summary>
public sealed class AudioEmitter : Behaviour
{
    /// <summary>The event path, such as "event:/Character/footstep".</summary>
    public string eventPath = "";

    /// <summary>Start the event when the object starts.</summary>
    public bool playOnStart;

    private int handle;
    // Made with the first parameter set: a footstep's emitter never takes one.
    private Dictionary<string, float>? parameters;

    public bool IsPlaying => handle != 0;

    public IReadOnlyDictionary<string, float> Parameters => (IReadOnlyDictionary<string, float>?)parameters ?? System.Collections.ObjectModel.ReadOnlyDictionary<string, float>.Empty;

    /// <summary>Plays the event once more; a looping emitter restarts.</summary>
    public void Play()
    {
        if (handle != 0) World.Audio.Backend.Stop(handle);
        handle = World.Audio.Start(eventPath, Transform.Position);
        if (parameters is null) return;
        foreach (var (name, value) in parameters) World.Audio.Backend.SetParameter(handle, name, value);
    }

    public void Stop()
    {
        if (handle == 0) return;
        World.Audio.Backend.Stop(handle);
        handle = 0;
    }

    public void SetParameter(string name, float value)
    {
        (parameters ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
        if (handle != 0) World.Audio.Backend.SetParameter(handle, name, value);
    }

    public float GetParameter(string name) => parameters?.GetValueOrDefault(name) ?? 0f;

    protected internal override void OnStart()
    {
        if (playOnStart) Play();
    }

    protected internal override void OnFrame()
    {
        if (handle != 0) World.Audio.Backend.SetPosition(handle, Transform.Position);
    }

    protected internal override void OnDestroyed() => Stop();
}
