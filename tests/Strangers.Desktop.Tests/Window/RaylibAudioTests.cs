/*
 * Drives the audio backend from opening it through one-shots, moving and parameterised sounds,
 * stops and an unknown event, with ALSA pointed at a device that discards sound. There is nothing
 * to listen to, so the log is the evidence: the whole sequence may leave one line, about the
 * unknown event.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Strangers.Desktop.Tests.Window;

/// <summary>The raylib backend on ALSA's null device (it plays faster than real time into nothing).</summary>
[Collection(ProcessWide.Name)]
public partial class RaylibAudioTests
{
    /// <summary>
    /// Called natively because .NET on Unix keeps its own copy of the environment:
    /// Environment.SetEnvironmentVariable would not reach the C code that reads ALSA_CONFIG_PATH.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [SkippableFact]
    public void Sounds_play_follow_their_emitters_take_the_rumble_and_stop()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "ALSA's null device is a Linux thing.");
        string conf = Path.Combine(Path.GetTempPath(), "strangers-alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\n");
        // Must come before the device is opened, or ALSA would read its usual configuration.
        setenv("ALSA_CONFIG_PATH", conf, 1);
        var log = new Log();
        using var audio = RaylibAudio.Open(log, Path.Combine(AppContext.BaseDirectory, "content", "sounds", "bank.json"));
        Skip.If(log.Lines.Contains(RaylibAudio.NoDeviceMessage), "No audio device even on ALSA's null device.");
        var backend = audio.Backend;
        Assert.Same(audio, backend);

        backend.SetListener(Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 30; i++) backend.PlayOneShot("event:/Character/footstep", new Vector3(i % 5 - 2, 0f, 3f));
        int step = backend.Start("event:/Character/footstep", new Vector3(1f, 0f, 1f));
        int rumble = backend.Start("event:/Crowd/rumble", Vector3.Zero);
        backend.SetParameter(rumble, "Rumble", 0.6f);
        for (int i = 0; i < 20; i++)
        {
            backend.SetPosition(step, new Vector3(i * 0.1f, 0f, 1f));
            backend.Update();
            Thread.Sleep(5);
        }
        backend.Stop(rumble);
        // A second stop on the same handle must pass without a log line.
        backend.Stop(rumble);
        backend.Stop(step);
        backend.PlayOneShot("event:/Nowhere/nothing", Vector3.Zero);
        backend.PlayOneShot("event:/Nowhere/nothing", Vector3.Zero);
        backend.Update();

        var unknown = Assert.Single(log.Lines);
        Assert.Contains("event:/Nowhere/nothing", unknown);
    }
}
