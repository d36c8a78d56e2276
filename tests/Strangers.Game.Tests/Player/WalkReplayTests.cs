/*
 * Starts the game's command line headless on the Walk scene with a recorded input file, then
 * judges the player by the JSON state file that the run leaves behind. Each case calls RunWalk
 * twice with the same replay, for 5 and for 6 seconds, so the second run repeats the first and
 * goes one second further. Travel and facing are read from the longer run, and the gap between the
 * two end positions tells whether the player has come to rest.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Strangers.Game.Tests.Player;

/// <summary>The Walk scene run headless through the command line with a replayed joystick drag.</summary>
public sealed class WalkReplayTests
{
    private const string BodyPath = "Player/PhysicsBody";

    private static (Vector3 Position, Vector3 Forward) RunWalk(string replay, float seconds)
    {
        string replayPath = Path.Combine(AppContext.BaseDirectory, "Player", "Replays", replay);
        // The GUID gives each run a file of its own, so runs side by side cannot read each other's
        // state; the finally block removes it even when an assertion throws.
        string statePath = Path.Combine(Path.GetTempPath(), $"walk-{Guid.NewGuid():N}.json");
        try
        {
            var output = new StringWriter();
            int code = Program.Run(
                ["--headless", "--scene", "Walk", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                 "--replay", replayPath, "--state-out", statePath],
                output);
            Assert.True(code == 0, output.ToString());

            using var state = JsonDocument.Parse(File.ReadAllText(statePath));
            foreach (var o in state.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.GetProperty("path").GetString() != BodyPath) continue;
                var p = o.GetProperty("position");
                var r = o.GetProperty("rotation");
                var q = new Quaternion(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
                // The rotation is stored as x, y, z, w, and turning +z by it gives the facing.
                return (new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()), Vector3.Transform(Vector3.UnitZ, q));
            }
            throw new Xunit.Sdk.XunitException($"No {BodyPath} in the state file.");
        }
        finally
        {
            File.Delete(statePath);
        }
    }

    [Theory]
    // A drag towards screen right walks along world +x, one upwards along +z; held keys and the
    // gamepad's stick lean the on-screen stick as a drag would.
    [InlineData("walk-right.txt", 1f, 0f)]
    [InlineData("walk-up.txt", 0f, 1f)]
    [InlineData("keys-right.txt", 1f, 0f)]
    [InlineData("keys-up.txt", 0f, 1f)]
    [InlineData("stick-right.txt", 1f, 0f)]
    public void A_drag_walks_the_player_its_way_and_the_release_brings_it_to_rest(string replay, float dx, float dz)
    {
        var direction = new Vector3(dx, 0f, dz);
        var (at5, _) = RunWalk(replay, 5f);
        var (at6, forward) = RunWalk(replay, 6f);

        // Taking off the start (0, 0.9, 0) leaves the way covered. The second check below measures
        // what is left beside the wanted direction, height included, so sinking by 0.2 m fails as
        // drifting sideways does.
        var travelled = at6 - new Vector3(0f, 0.9f, 0f);
        Assert.True(Vector3.Dot(travelled, direction) > 4f, $"travelled {travelled}");
        Assert.True((travelled - Vector3.Dot(travelled, direction) * direction).Length() < 0.2f, $"travelled {travelled}");
        Assert.True(Vector3.Dot(forward, direction) > 0.999f, $"facing {forward}");
        Assert.True(Vector3.Distance(at5, at6) < 0.01f, $"still moving: {at5} then {at6}");
    }
}
