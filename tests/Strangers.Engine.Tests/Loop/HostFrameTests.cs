/*
 * Checks the order in which HostFrame.Run calls the parts around a World's tick, how it limits a
 * frame's length, and what Present does alone. The fake host, input script, audio backend and
 * watcher behaviour write into one shared Steps list, so a single comparison covers the order
 * across all of them. Frame numbers, game times and the state of the W key in the lines show what
 * each part could see at its turn.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Loop;

public class HostFrameTests
{
    private sealed class Steps
    {
        public List<string> Calls { get; } = new();
    }

    private sealed class Host(Steps steps) : IFrameHost
    {
        public void ReadDevices(World world) => steps.Calls.Add($"devices {world.Time.FrameCount}");
        public void Present(World world) => steps.Calls.Add($"present {world.Time.FrameCount}");
    }

    /// <summary>
    /// Plays both replay and recorder. Apply presses W and Capture reports it, so "W=True" in the
    /// record line shows that the recorder reads the input after the replay has changed it.
    /// </summary>
    private sealed class Script(Steps steps) : IInputScript, IInputRecorder
    {
        public void Apply(InputSnapshot input, double gameTime)
        {
            steps.Calls.Add($"replay {gameTime:0.###}");
            input.SetKey(Key.W, true);
        }

        public void Capture(InputSnapshot input, double gameTime) => steps.Calls.Add($"record {gameTime:0.###} W={input.KeyPressed(Key.W)}");
        public void Dispose() { }
    }

    private sealed class Audio(Steps steps) : IAudioBackend
    {
        public void PlayOneShot(string eventPath, Vector3 position) { }
        public int Start(string eventPath, Vector3 position) => 1;
        public void Stop(int handle) { }
        public void SetParameter(int handle, string name, float value) { }
        public void SetPosition(int handle, Vector3 position) { }
        public void SetListener(Vector3 position, Quaternion rotation) => steps.Calls.Add($"listener {position.X}");
        public void Update() => steps.Calls.Add("audio");
    }

    private sealed class FrameWatcher : Behaviour
    {
        /// <summary>
        /// Set after AddBehaviour, which creates the behaviour without arguments; it must be filled
        /// in before the first tick, as the callbacks use it unchecked.
        /// </summary>
        public Steps? Steps;
        protected internal override void OnPhysicsStep() => Steps!.Calls.Add("physics");
        protected internal override void OnFrame() => Steps!.Calls.Add($"frame W={World.Input.KeyHeld(Key.W)}");
    }

    private static (World, Steps) Fixture()
    {
        var world = new World();
        var steps = new Steps();
        world.Audio.Backend = new Audio(steps);
        world.CreateObject("Watcher").AddBehaviour<FrameWatcher>().Steps = steps;
        // The listener takes its position from this camera, so the 7 comes back as "listener 7".
        world.CreateObject("Eye").At(new Vector3(7f, 0f, 0f)).AddBehaviour<Camera>();
        return (world, steps);
    }

    [Fact]
    public void A_frame_reads_the_devices_then_the_replay_and_recorder_then_ticks_then_presents_then_updates_the_audio()
    {
        var (world, steps) = Fixture();
        var script = new Script(steps);
        var frame = new HostFrame(world) { Host = new Host(steps), Replay = script, Recorder = script };
        // Long enough for one physics step of 0.02 s. The frame number goes from 0 in the devices
        // line to 1 in the present line because the tick lies between them.
        frame.Run(0.025f);
        // The replay and the recorder see the time this frame reaches before the world runs.
        Assert.Equal(["devices 0", "replay 0.025", "record 0.025 W=True", "physics", "frame W=True", "present 1", "listener 7", "audio"], steps.Calls);
    }

    [Theory]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f)] // exact frames (headless) are never clamped
    [InlineData(0.5f, HostFrame.MaxMeasuredFrameSeconds, HostFrame.MaxMeasuredFrameSeconds)] // a stalled window
    [InlineData(0.016f, HostFrame.MaxMeasuredFrameSeconds, 0.016f)]
    [InlineData(-1f, HostFrame.MaxMeasuredFrameSeconds, 0f)]
    public void A_frame_is_clamped_to_the_hosts_longest_frame(float measured, float max, float ticked)
    {
        var (world, _) = Fixture();
        // Runs with no Host, Replay or Recorder, so these are optional. A negative measured time
        // becomes 0 and does not turn the clock back.
        new HostFrame(world) { MaxFrameSeconds = max }.Run(measured);
        Assert.Equal(ticked, world.Time.FrameDuration);
    }

    [Fact]
    public void Presenting_alone_draws_and_updates_the_audio_without_running_the_world()
    {
        var (world, steps) = Fixture();
        new HostFrame(world) { Host = new Host(steps) }.Present();
        Assert.Equal(["present 0", "listener 7", "audio"], steps.Calls);
        Assert.Equal(0, world.Time.FrameCount);
    }
}
