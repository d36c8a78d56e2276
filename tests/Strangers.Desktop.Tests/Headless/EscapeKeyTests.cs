/*
 * Plays a replay that presses Escape one second into a five second headless run, then reads the
 * clock from the state file to see that the run ended early. The exit code must still be 0.
 */
using System.Globalization;
using System.Text.Json;

namespace Strangers.Desktop.Tests.Headless;

public class EscapeKeyTests
{
    [Theory]
    // Walk and Sandbox have no game manager: the host quits for them.
    [InlineData("Walk")]
    [InlineData("Sandbox")]
    [InlineData("Handshake")]
    public void Escape_quits_every_scene(string scene)
    {
        string replay = Path.GetTempFileName(), state = Path.GetTempFileName();
        try
        {
            // The leading number is the time in seconds.
            File.WriteAllLines(replay, ["1 key Escape"]);
            var output = new StringWriter();
            int code = Program.Run(["--headless", "--scene", scene, "--seconds", "5", "--replay", replay, "--state-out", state], output);
            Assert.True(code == 0, output.ToString());
            using var doc = JsonDocument.Parse(File.ReadAllText(state));
            double time = doc.RootElement.GetProperty("time").GetDouble();
            // The margin of 0.1 s is six frames at the default 60 a second.
            Assert.True(time < 1.1, $"{scene} ran on to {time.ToString(CultureInfo.InvariantCulture)} s");
        }
        finally
        {
            File.Delete(replay);
            File.Delete(state);
        }
    }
}
