using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strangers.Desktop.Audio;

/// <summary>
/// The window's audio: the sound bank's recipes synthesised at start-up on one background thread
/// (the first frames do not wait for them; a sound played before it is ready is made there and
/// then, or waited for when it is being made) and played through raylib. Short sounds play on a few voices each (aliases of one sound); looping sounds stream
/// (raylib loops them seamlessly). Every playing sound is panned and faded from the listener each
/// frame, following its emitter. A recipe's parameter (such as "Rumble") scales its loudness.
/// Unknown event paths are logged once each and play nothing. Without an audio device one line is
/// logged and the game plays on silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No audio device; playing silently.";

    public static string DefaultBankPath => Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json");

    private sealed class Loaded
    {
        public required SoundRecipe Recipe;
        /// <summary>One loaded sound per variant; the voices are aliases of them, a run of voices per variant.</summary>
        public Sound[] Bases = Array.Empty<Sound>();
        public Sound[] Voices = Array.Empty<Sound>();
        public int[] VoiceOwner = Array.Empty<int>();
        public int VoicesPerVariant;
        public int[] NextVoice = Array.Empty<int>();
        public int LastVariant = -1;
        /// <summary>The player's volume for this sound's category (1 unless the settings say otherwise).</summary>
        public float CategoryGain = 1f;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Playing
    {
        public Loaded Sound = null!;
        public int Voice = -1;
        public Music Music;
        public bool Streaming;
        public Vector3 Position;
        public float Parameter;
    }

    /// <summary>The file type raylib reads the looping sounds as (kept for the whole run).</summary>
    private static readonly sbyte* WavType = (sbyte*)Marshal.StringToCoTaskMemUTF8(".wav");

    private readonly Action<string> log;
    private readonly Dictionary<string, Loaded> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Playing> playing = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<int> finished = new();
    private readonly Stack<Playing> spare = new();
    private readonly bool live;
    private Vector3 listener;
    private Quaternion listenerRotation = Quaternion.Identity;
    private int next;
    private uint random = 0x2545F491u;

    private RaylibAudio(Action<string> log, bool live)
    {
        this.log = log;
        this.live = live;
    }

    /// <summary>What the world should play through: this device, or silence when there is none.</summary>
    public IAudioBackend Backend => live ? this : silent;

    private readonly SilentAudio silent = new();

    /// <summary>Opens the audio device and loads the bank; never throws for a missing device or a bad bank.</summary>
    public static RaylibAudio Open(Log log, string bankPath)
    {
        // Raylib's own warning would make a second line: the one below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write(NoDeviceMessage);
            return new RaylibAudio(log.Write, false);
        }
        var audio = new RaylibAudio(log.Write, true);
        Dictionary<string, SoundRecipe> bank;
        try
        {
            bank = SoundBank.Load(bankPath);
        }
        catch (SoundBankException e)
        {
            log.Write($"{e.Message} Playing without sounds.");
            bank = new();
        }
        // The bank is synthesised in the background, recipe after recipe on one thread, while the
        // window opens and shows its first frames (its own start-up and software drawing keep the
        // other cores busy then). A sound asked for before its turn is made at once by the one who
        // asks, and one being made is waited for, so none plays late.
        var jobs = new List<Synthesis>(bank.Count);
        foreach (var (path, recipe) in bank)
        {
            var (p, r) = (path, recipe);
            var job = new Synthesis(recipe, () => SoundSynth.RenderVariants(p, r));
            audio.synthesising[path] = job;
            jobs.Add(job);
        }
        audio.background = Task.Run(() =>
        {
            foreach (var job in jobs)
                if (!audio.closing) job.Make();
        });
        return audio;
    }

    /// <summary>One recipe's synthesis: made once, by the background thread or by whoever needs it first.</summary>
    private sealed class Synthesis(SoundRecipe recipe, Func<float[][]> render)
    {
        private readonly Lazy<float[][]> samples = new(render, LazyThreadSafetyMode.ExecutionAndPublication);
        private volatile bool made;

        public SoundRecipe Recipe => recipe;

        /// <summary>The samples are there (or their synthesis failed, which <see cref="Samples"/> rethrows).</summary>
        public bool Made => made;

        /// <summary>The samples: made now if no one has begun them, else waited for.</summary>
        public float[][] Samples()
        {
            try { return samples.Value; }
            finally { made = true; }
        }

        /// <summary>Makes the samples in the background; a failure is kept for <see cref="Samples"/> to rethrow when the sound is loaded.</summary>
        public void Make()
        {
            try { Samples(); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { }
        }
    }

    private readonly Dictionary<string, Synthesis> synthesising = new(StringComparer.Ordinal);
    private readonly List<string> synthesised = new();
    private Task background = Task.CompletedTask;
    private volatile bool closing;

    /// <summary>Loads into raylib the sound of <paramref name="path"/>, making it now or waiting for its synthesis if it is not done.</summary>
    private void Finish(string path)
    {
        if (!synthesising.Remove(path, out var job)) return;
        float[][] variants;
        try
        {
            variants = job.Samples();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            log($"Cannot make the sound for \"{path}\" ({e.Message}); it will be silent.");
            return;
        }
        Add(path, job.Recipe, variants);
    }

    /// <summary>Loads the sounds whose synthesis has finished (called once a frame until none is left).</summary>
    private void FinishSynthesised()
    {
        if (synthesising.Count == 0) return;
        synthesised.Clear();
        foreach (var (path, job) in synthesising)
            if (job.Made) synthesised.Add(path);
        foreach (var path in synthesised) Finish(path);
    }

    private void Add(string path, SoundRecipe recipe, float[][] variants)
    {
        var loaded = new Loaded { Recipe = recipe };
        if (recipe.Loop)
        {
            // A loop plays on until stopped: one variant is enough.
            var wav = SoundSynth.ToWav(variants[0]);
            loaded.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(loaded.Wav, wav.Length));
            loaded.WavLength = wav.Length;
        }
        else
        {
            var bases = new List<Sound>();
            foreach (var samples in variants)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(float))),
                };
                samples.CopyTo(new Span<float>(wave.Data, samples.Length));
                var sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                // An alias of an invalid sound crashes raylib: check first.
                if (Raylib.IsSoundValid(sound)) bases.Add(sound);
            }
            if (bases.Count == 0)
            {
                log($"Cannot load the sound for \"{path}\"; it will be silent.");
                return;
            }
            int per = Math.Max(1, recipe.Voices);
            loaded.Bases = bases.ToArray();
            loaded.VoicesPerVariant = per;
            loaded.NextVoice = new int[bases.Count];
            loaded.Voices = new Sound[bases.Count * per];
            loaded.VoiceOwner = new int[loaded.Voices.Length];
            for (int v = 0; v < bases.Count; v++)
            {
                loaded.Voices[v * per] = bases[v];
                for (int i = 1; i < per; i++) loaded.Voices[v * per + i] = Raylib.LoadSoundAlias(bases[v]);
            }
        }
        sounds[path] = loaded;
    }

    private Loaded? Find(string path)
    {
        if (sounds.TryGetValue(path, out var s)) return s;
        if (synthesising.ContainsKey(path))
        {
            Finish(path);
            if (sounds.TryGetValue(path, out s)) return s;
        }
        if (warned.Add(path)) log($"No sound for the audio event \"{path}\"; it plays nothing.");
        return null;
    }

    public void PlayOneShot(string eventPath, Vector3 position)
    {
        if (Find(eventPath) is not { } s) return;
        // A looping sound played as a one-shot plays its loop once.
        if (s.Recipe.Loop) { StartStream(++next, s, position, looping: false); return; }
        StartVoice(s, position, 0);
    }

    public int Start(string eventPath, Vector3 position)
    {
        int handle = ++next;
        if (Find(eventPath) is not { } s) return handle;
        if (s.Recipe.Loop)
        {
            StartStream(handle, s, position, looping: true);
            return handle;
        }
        if (s.Voices.Length == 0) return handle;
        var p = Rent(s, position);
        p.Voice = StartVoice(s, position, handle, p.Parameter);
        playing[handle] = p;
        return handle;
    }

    /// <summary>A playing record from the spares (footsteps start many: none is allocated once warm).</summary>
    private Playing Rent(Loaded s, Vector3 position)
    {
        var p = spare.Count > 0 ? spare.Pop() : new Playing();
        p.Sound = s;
        p.Position = position;
        p.Parameter = s.Recipe.ParameterDefault;
        p.Voice = -1;
        p.Streaming = false;
        p.Music = default;
        return p;
    }

    private void Release(Playing p)
    {
        p.Sound = null!;
        spare.Push(p);
    }

    private void StartStream(int handle, Loaded s, Vector3 position, bool looping)
    {
        if (s.Wav is null) return;
        var p = Rent(s, position);
        p.Streaming = true;
        p.Music = Raylib.LoadMusicStreamFromMemory(WavType, s.Wav, s.WavLength);
        if (!Raylib.IsMusicValid(p.Music)) { Release(p); return; }
        p.Music.Looping = looping;
        Apply(p);
        Raylib.PlayMusicStream(p.Music);
        playing[handle] = p;
    }

    private int StartVoice(Loaded s, Vector3 position, int owner, float parameter = 1f)
    {
        if (s.Voices.Length == 0) return -1;
        int variant = NextVariant(s);
        int k = s.NextVoice[variant];
        s.NextVoice[variant] = (k + 1) % s.VoicesPerVariant;
        int v = variant * s.VoicesPerVariant + k;
        int previous = s.VoiceOwner[v];
        if (previous != 0 && playing.Remove(previous, out var stolen)) Release(stolen);
        s.VoiceOwner[v] = owner;
        var sound = s.Voices[v];
        Raylib.StopSound(sound);
        float variation = s.Recipe.PitchVariation;
        Raylib.SetSoundPitch(sound, variation > 0f ? 1f + variation * (NextRandom() * 2f - 1f) : 1f);
        var (gain, pan) = Mix(s, position, s.Recipe.Parameter is null ? 1f : parameter);
        if (s.Recipe.GainVariation > 0f) gain = Math.Clamp(gain * MathF.Pow(10f, s.Recipe.GainVariation * (NextRandom() * 2f - 1f) / 20f), 0f, 1f);
        Raylib.SetSoundVolume(sound, gain);
        Raylib.SetSoundPan(sound, pan);
        Raylib.PlaySound(sound);
        return v;
    }

    /// <summary>A variant picked at random, never the one played last.</summary>
    private int NextVariant(Loaded s)
    {
        int count = s.Bases.Length;
        if (count <= 1) return 0;
        int v = VariantPick.Next(s.LastVariant, count, NextRandom());
        s.LastVariant = v;
        return v;
    }

    public void Stop(int handle)
    {
        if (!playing.Remove(handle, out var p)) return;
        if (p.Streaming)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
        }
        else if (p.Voice >= 0 && p.Sound.VoiceOwner[p.Voice] == handle)
        {
            Raylib.StopSound(p.Sound.Voices[p.Voice]);
            p.Sound.VoiceOwner[p.Voice] = 0;
        }
        Release(p);
    }

    public void SetParameter(int handle, string name, float value)
    {
        if (!playing.TryGetValue(handle, out var p)) return;
        if (p.Sound.Recipe.Parameter == name) p.Parameter = Math.Clamp(value, 0f, 1f);
    }

    public void SetPosition(int handle, Vector3 position)
    {
        if (playing.TryGetValue(handle, out var p)) p.Position = position;
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listener = position;
        listenerRotation = rotation;
    }

    public void Update()
    {
        FinishSynthesised();
        finished.Clear();
        foreach (var (handle, p) in playing)
        {
            if (p.Streaming)
            {
                Raylib.UpdateMusicStream(p.Music);
                if (!Raylib.IsMusicStreamPlaying(p.Music)) finished.Add(handle);
                else Apply(p);
            }
            else if (p.Voice < 0 || !Raylib.IsSoundPlaying(p.Sound.Voices[p.Voice])) finished.Add(handle);
            else Apply(p);
        }
        for (int i = 0; i < finished.Count; i++)
        {
            if (!playing.Remove(finished[i], out var p)) continue;
            if (p.Streaming) Raylib.UnloadMusicStream(p.Music);
            else if (p.Voice >= 0 && p.Sound.VoiceOwner[p.Voice] == finished[i]) p.Sound.VoiceOwner[p.Voice] = 0;
            Release(p);
        }
    }

    private void Apply(Playing p)
    {
        var (gain, pan) = Mix(p.Sound, p.Position, p.Sound.Recipe.Parameter is null ? 1f : p.Parameter);
        if (p.Streaming)
        {
            Raylib.SetMusicVolume(p.Music, gain);
            Raylib.SetMusicPan(p.Music, pan);
        }
        else
        {
            var sound = p.Sound.Voices[p.Voice];
            Raylib.SetSoundVolume(sound, gain);
            Raylib.SetSoundPan(sound, pan);
        }
    }

    /// <summary>Volume and raylib pan of a recipe at a position.</summary>
    private (float Gain, float Pan) Mix(Loaded s, Vector3 position, float parameter)
    {
        var r = s.Recipe;
        float gain = r.Volume * s.CategoryGain * parameter;
        if (!r.Spatial) return (Math.Clamp(gain, 0f, 1f), 0.5f);
        gain *= Spatial.Gain(Vector3.Distance(listener, position), r.MinDistance, r.MaxDistance);
        return (Math.Clamp(gain, 0f, 1f), Spatial.ToRaylibPan(Spatial.Pan(listener, listenerRotation, position)));
    }

    /// <summary>
    /// Scales every sound of <paramref name="category"/> (a category of the sound bank: effects,
    /// ambience, music, story) by <paramref name="volume"/>, 0 to 1, under the master volume; playing
    /// sounds follow on their next update.
    /// </summary>
    public void SetCategoryVolume(string category, float volume)
    {
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        foreach (var s in sounds.Values)
            if (string.Equals(s.Recipe.Category, category, StringComparison.Ordinal)) s.CategoryGain = v;
    }

    private float NextRandom()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random / (float)uint.MaxValue;
    }

    public void Dispose()
    {
        if (!live) return;
        // The background synthesis stops at its next recipe and is waited for, so it never outlives the device it was meant for.
        closing = true;
        background.Wait();
        synthesising.Clear();
        foreach (var p in playing.Values)
            if (p.Streaming) { Raylib.StopMusicStream(p.Music); Raylib.UnloadMusicStream(p.Music); }
        playing.Clear();
        foreach (var s in sounds.Values)
        {
            for (int i = 0; i < s.Voices.Length; i++)
                if (i % s.VoicesPerVariant != 0) Raylib.UnloadSoundAlias(s.Voices[i]);
            foreach (var b in s.Bases) Raylib.UnloadSound(b);
            if (s.Wav is not null) NativeMemory.Free(s.Wav);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
