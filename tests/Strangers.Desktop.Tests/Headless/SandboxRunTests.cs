/*
 * Runs the Sandbox scene twice with the same seed and expects the same state file, character for
 * character. It then takes the world kept from the first run, finds the bodies its pushers act on,
 * and compares each with its entry in the file and with its starting place in a freshly loaded
 * world.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Headless;

public class SandboxRunTests
{
    [Fact]
    public void Five_seconds_of_the_sandbox_run_headless_write_the_same_state_twice_and_move_the_pushed_bodies()
    {
        string a = Path.GetTempFileName(), b = Path.GetTempFileName();
        try
        {
            World? world = null;
            var output = new StringWriter();
            // Only this run hands out its world; the second is needed for its file alone.
            int code = Program.Run(["--headless", "--scene", "Sandbox", "--seconds", "5", "--seed", "4", "--state-out", a], output, w => world = w);
            Assert.True(code == 0, output.ToString());
            Assert.Equal(0, Program.Run(["--headless", "--scene", "Sandbox", "--seconds", "5", "--seed", "4", "--state-out", b], TextWriter.Null));
            string state = File.ReadAllText(a);
            Assert.Equal(state, File.ReadAllText(b));
            Assert.Contains("\"scene\": \"Sandbox\"", state);
            Assert.Contains("\"path\": \"Bodies/Crate\"", state);

            // Every body a pusher pushes has left the place the scene file put it.
            var pushed = world!.FindAll<BodyPusher>().SelectMany(p => p.bodies).Distinct().ToList();
            // Several pushers may share a body, so Distinct checks each one once.
            foreach (var body in pushed)
            {
                var entry = Entry(state, body.Transform.GetPath());
                // The comparison is exact, so the file must hold enough digits to give back the
                // same floats.
                Assert.Equal(body.Position, entry);
                Assert.True(Vector3.Distance(body.Position, StartOf(body)) > 0.5f, $"{body.Transform.GetPath()} did not move");
            }
        }
        finally
        {
            File.Delete(a);
            File.Delete(b);
        }
    }

    /// <summary>
    /// Finds the first object with this path and reads its position; a path that is absent fails
    /// the test with its name rather than giving a default position.
    /// </summary>
    private static Vector3 Entry(string state, string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(state);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() != path) continue;
            var p = o.GetProperty("position");
            return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        }
        throw new Xunit.Sdk.XunitException($"{path} is not in the state file");
    }

    /// <summary>Where the scene file puts a body: the same scene loaded afresh, not run.</summary>
    private static Vector3 StartOf(RigidBody body)
    {
        // No frame is run on this world, so positions are still those set by loading. The body is
        // looked up by path because the two worlds hold different objects.
        var fresh = Desktop.Setup.GameSetup.CreateWorld(new RunOptions(), TextWriter.Null);
        Desktop.Setup.GameSetup.LoadStartScene(fresh, "Sandbox");
        return fresh.FindPath(body.Transform.GetPath())!.Transform.Position;
    }
}
