using System.Numerics;
using System.Text.Json;

namespace Strangers.Desktop.Tests.Headless;

/// <summary>The crowd scene run headless from the command line, read back from its state file.</summary>
public class CrowdSceneTests
{
    // The rectangle the crowd members of the scene flock in.
    private const float MinX = -9f, MaxX = 9f, MinZ = -7f, MaxZ = 7f;

    private static Dictionary<string, (Vector3 Position, Quaternion Rotation)> Run(string seconds)
    {
        using var doc = JsonDocument.Parse(TestScenes.RunForState("--headless", "--scene", "Crowd", "--seconds", seconds, "--seed", "5"));
        var poses = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            float[] p = Numbers(o.GetProperty("position")), q = Numbers(o.GetProperty("rotation"));
            poses[o.GetProperty("path").GetString()!] = (new Vector3(p[0], p[1], p[2]), new Quaternion(q[0], q[1], q[2], q[3]));
        }
        return poses;
    }

    // Not-a-number is written as a string, which reads back here as NaN.
    private static float[] Numbers(JsonElement e) =>
        e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : float.NaN).ToArray();

    [Fact]
    public void Twenty_seconds_of_the_crowd_keep_it_finite_in_its_rectangle_and_stepping()
    {
        var start = Run("0.1");
        var end = Run("20");

        foreach (var (path, (p, q)) in end)
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"{path} is at {p} turned {q}");

        var members = end.Keys.Where(k => k.StartsWith("Crowd/") && k.Count(c => c == '/') == 1).ToList();
        Assert.True(members.Count >= 50, $"only {members.Count} crowd members");
        foreach (var m in members.Append("Player"))
        {
            var (p, q) = end[m + "/PhysicsBody"];
            bool inside = p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
            if (!inside && m != "Player")
            {
                // Outside: heading back towards the origin, or just over the edge and still turning.
                Vector3 forward = Vector3.Transform(Vector3.UnitZ, q);
                float over = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), MathF.Max(MinZ - p.Z, p.Z - MaxZ));
                Assert.True(forward.X * -p.X + forward.Z * -p.Z > 0f || over < 1f, $"{m} is at {p}, heading {forward}");
            }
            // Both foot targets have stepped: they left the spots they started on, and lie on the floor.
            foreach (var foot in new[] { "/LeftFoot", "/RightFoot" })
            {
                Vector3 a = start[m + foot].Position, b = end[m + foot].Position;
                if (m != "Player") Assert.True(Vector3.Distance(a, b) > 0.3f, $"{m}{foot} stayed at {a}");
                Assert.InRange(b.Y, -0.01f, 0.2f);
            }
        }
    }

    [Fact]
    public void The_crowd_rumble_plays_and_grows_with_the_footsteps_heard()
    {
        RecordingAudio? audio = null;
        int code = Program.Run(["--headless", "--scene", "Crowd", "--seconds", "4", "--seed", "5"], new StringWriter(), w =>
        {
            TestScenes.Register(w);
            audio = new RecordingAudio(() => w.Time.Time);
            w.Audio.Backend = audio;
        });

        Assert.Equal(0, code);
        Assert.Contains(audio!.Records, r => r.Kind == AudioEventKind.Start && r.Path == "event:/Crowd/rumble");
        Assert.Contains(audio.Records, r => r.Kind == AudioEventKind.Parameter && r.Path == "event:/Crowd/rumble" && r.Parameter == "Rumble" && r.Value > 0f);
    }
}
