using System.Numerics;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// A character who stops walking settles: played headless from the shipped first scene, the player
/// walks, lets go, and within half a second stands with his feet side by side under his hips, then
/// stands tall (knees nearly straight) and stays so.
/// </summary>
public class IdlePoseTests
{
    [Theory]
    [InlineData("Down", 1.5f)]
    [InlineData("Left", 0.7f)]
    [InlineData("Up", 0.25f)]
    public void A_player_who_stops_settles_his_feet_side_by_side_within_half_a_second(string key, float seconds)
    {
        const int fps = 60;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Handshake");
        string release = (7f + seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse([$"7 key {key}", $"{release} keyup {key}"], "walk") };
        var player = world.FindObject("Player")!;
        var body = player.Transform.Find("PhysicsBody")!.Object.GetBehaviour<RigidBody>()!;
        var rigObject = player.Transform.Find("Rig")!.Object;
        var legs = rigObject.GetBehaviour<LegIK>()!;
        var rig = rigObject.GetBehaviour<CharacterRig>()!;
        float legLength = rig.thighLength + rig.shinLength;

        float? stoppedAt = null;
        for (int n = 0; n < 12 * fps; n++)
        {
            frame.Run(1f / fps);
            float t = world.Time.Time;
            if (t <= 7f + seconds) continue;
            if (stoppedAt is null && body.Velocity.Length() < 0.1f) stoppedAt = t;
            if (stoppedAt is not { } stop || t < stop + 0.5f) continue;

            // From half a second after stopping on: both feet under their hips, none in the air.
            Assert.Null(legs.SteppingLeg);
            foreach (var (foot, root) in new[] { (legs.leftTarget!, legs.leftRoot!), (legs.rightTarget!, legs.rightRoot!) })
            {
                float off = Vector2.Distance(new Vector2(foot.Position.X, foot.Position.Z), new Vector2(root.Position.X, root.Position.Z));
                Assert.True(off < 0.05f, $"{key}: {foot.Object.Name} is {off:0.000} m from under its hip {t - stop:0.00} s after stopping");
            }
            if (t < stop + 1f) continue;
            // Standing tall: each leg at least 95 % straight (the legs are bent for a drawn frame).
            world.PrepareDrawing();
            var pose = rig.Pose;
            foreach (var leg in new[] { pose.LeftLeg, pose.RightLeg })
                Assert.True(Vector3.Distance(leg.Hip, leg.Ankle) >= 0.95f * legLength, $"{key}: a knee is still bent {t - stop:0.00} s after stopping");
        }
        Assert.NotNull(stoppedAt);
    }
}
