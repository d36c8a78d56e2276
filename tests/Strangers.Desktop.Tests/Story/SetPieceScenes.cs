using System.Numerics;
using System.Text.Json;

namespace Strangers.Desktop.Tests.Story;

/// <summary>Runs a shipped scene headless from a checked-in replay, with the next scene stood in by an empty one.</summary>
internal static class SetPieceScenes
{
    public sealed record Outcome(string[] Lines, World World, RecordingAudio Audio, JsonElement State, List<(float Time, string Line)> Logged)
    {
        /// <summary>The game time at which <paramref name="line"/> was first logged.</summary>
        public float TimeOf(string line) => Logged.First(l => l.Line == line).Time;
    }

    public static Outcome Play(string scene, string replay, float seconds, string nextScene)
    {
        string dir = Directory.CreateTempSubdirectory("set-piece-").FullName;
        try
        {
            string statePath = Path.Combine(dir, "state.json");
            string replayPath = Path.Combine(AppContext.BaseDirectory, "Story", "Replays", replay);
            var writer = new StringWriter();
            World? world = null;
            RecordingAudio? audio = null;
            var logged = new List<(float, string)>();
            int code = Program.Run(
                ["--headless", "--scene", scene, "--replay", replayPath, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--state-out", statePath],
                writer, w =>
                {
                    world = w;
                    w.App.NetworkCheck = static () => true;
                    // The next scene is another story: an empty stand-in keeps this one's test its own.
                    w.Scenes.Register(nextScene, x => x.CreateObject("Stand-in for " + nextScene));
                    w.Log.AddSink(l => logged.Add((w.Time.Time, l)));
                    audio = new RecordingAudio(() => w.Time.Time);
                    w.Audio.Backend = audio;
                });
            string output = writer.ToString();
            Assert.True(code == 0, output);
            var state = JsonDocument.Parse(File.ReadAllText(statePath)).RootElement.Clone();
            return new Outcome(output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), world!, audio!, state, logged);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The positions the state file gives for <paramref name="path"/> (paths repeat when siblings share a name).</summary>
    public static List<Vector3> Positions(JsonElement state, string path)
    {
        var found = new List<Vector3>();
        foreach (var o in state.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path) continue;
            var p = o.GetProperty("position").EnumerateArray().Select(x => x.GetSingle()).ToArray();
            found.Add(new Vector3(p[0], p[1], p[2]));
        }
        return found;
    }

    /// <summary>Game times at which footsteps started.</summary>
    public static List<float> Footsteps(RecordingAudio audio) =>
        audio.Records.Where(r => r.Kind == AudioEventKind.Start && r.Path == "event:/Character/footstep").Select(r => r.Time).ToList();
}
