/*
 * Measures the gap between two right hands after every frame of a headless handshake and compares
 * it with the sum of their radii. The first test drives the player to the waiting stranger with a
 * short scripted replay and follows the clasp from first touch to release. The second lets the
 * crowd's handshakers find each other without input and follows each one separately. In both, the
 * gap counts only from the frame in which the hands first touch.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// Handshakes played headless from the shipped content: once the two hands have met they stay
/// clasped, hand bones no farther apart than the two hands' radii, until the handshake lets go,
/// whichever way the player walked up and at whatever frame rate.
/// </summary>
public class HandClaspTests
{
    /// <summary>
    /// Path from a character's root object; player, stranger and crowd members are all searched
    /// with it.
    /// </summary>
    private const string RightHand = "PhysicsBody/RightShoulder/RightElbow/RightHand";

    /// <summary>
    /// The frame rate sets the time step, from 1/30 s down to 1/144 s, so a clasp that holds only
    /// at one step size fails.
    /// </summary>
    public static TheoryData<string, int> Approaches() => new()
    {
        { "drag", 60 },
        { "right", 60 },
        { "right", 30 },
        { "up-right", 60 },
        { "slow", 144 },
    };

    /// <summary>
    /// Input lines for ReplayFile, each starting with its time in seconds. A name without an arm of
    /// its own, such as "slow", gets the last one.
    /// </summary>
    private static string[] Replay(string approach) => approach switch
    {
        // The first scene's own test drag: right and a little up, held.
        "drag" => ["7.0 down 0.5 0.45", "7.05 move 0.53 0.455", "7.1 move 0.56 0.46", "7.15 move 0.60 0.468", "7.2 move 0.62 0.472", "12.5 up"],
        "right" => ["7 key Right", "9.4 keyup Right"],
        "up-right" => ["7 key Right", "7 key Up", "7.4 keyup Up", "10 keyup Right"],
        // A short drag: a slow walk.
        _ => ["7.0 down 0.5 0.45", "7.05 move 0.53 0.45", "13 up"],
    };

    private static float Radius(SceneObject character) => character.Transform.Find("Rig")!.Object.GetBehaviour<CharacterRig>()!.handRadius;

    [Theory]
    [MemberData(nameof(Approaches))]
    public void The_player_and_the_waiting_stranger_clasp_hands_until_the_shake_ends(string approach, int fps)
    {
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Handshake");
        var frame = new HostFrame(world) { Replay = ReplayFile.Parse(Replay(approach), approach) };
        var player = world.FindObject("Player")!;
        var stranger = world.FindObject("Stranger")!;
        var man = stranger.GetBehaviour<HandShakeMan>()!;
        var controller = player.GetBehaviour<KeyboardController>()!;
        var playerHand = player.Transform.Find(RightHand)!;
        var strangerHand = stranger.Transform.Find(RightHand)!;
        // At this distance two spheres with the hands' radii just touch.
        float clasp = Radius(player) + Radius(stranger);

        float? metAt = null, releasedAt = null;
        // Gives up after 16 s of game time at either rate, 480 frames at 30 fps or 2304 at 144.
        for (int n = 0; n < 16 * fps && releasedAt is null; n++)
        {
            frame.Run(1f / fps);
            if (!man.shaking) continue;
            float gap = Vector3.Distance(playerHand.Position, strangerHand.Position);
            // The frame of the first touch goes straight on to the checks below, so the player
            // must already be frozen in it, or it would count as the release too.
            if (metAt is null && gap <= clasp) metAt = world.Time.Time;
            if (metAt is null) continue;
            // The player's freeze ending marks the release. It is tested before the gap, because
            // the hands may part in that frame.
            if (!controller.freeze) { releasedAt = world.Time.Time; break; }
            Assert.True(gap <= clasp, $"{approach} at {fps} fps: the hands are {gap:0.000} m apart at {world.Time.Time:0.00} s (met at {metAt:0.00} s)");
        }
        Assert.True(metAt is not null, $"{approach}: the hands never met");
        Assert.True(releasedAt is not null, $"{approach}: the handshake never let go");
        // They held on through the shaking time.
        Assert.True(releasedAt - metAt >= man.handShakeTime - 0.1f, $"{approach}: clasped only from {metAt:0.00} to {releasedAt:0.00} s");
    }

    [Fact]
    public void Two_strangers_in_the_crowd_clasp_hands_for_good()
    {
        const int fps = 60;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Fps = fps }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Crowd");
        // No Replay is set, so the player stands still and the strangers act by themselves.
        var frame = new HostFrame(world);
        var pairs = world.FindObject("Pairs")!.Transform;
        var shakers = new List<(HandShaker Shaker, Transform Hand, float Radius)>();
        foreach (var child in pairs.Children)
        {
            var o = child.Object;
            shakers.Add((o.GetBehaviour<HandShaker>()!, o.Transform.Find(RightHand)!, Radius(o)));
        }

        var metAt = new Dictionary<HandShaker, float>();
        for (int n = 0; n < 30 * fps; n++)
        {
            frame.Run(1f / fps);
            foreach (var (s, hand, radius) in shakers)
            {
                var partner = s.approaching;
                if (!s.shaking || partner is null) continue;
                // First throws if the partner is not a child of Pairs, so a handshake with anyone
                // else fails the test.
                var (_, partnerHand, partnerRadius) = shakers.First(x => ReferenceEquals(x.Shaker, partner));
                float gap = Vector3.Distance(hand.Position, partnerHand.Position);
                // Each handshaker has its own entry, so one clasped pair adds two.
                if (!metAt.ContainsKey(s) && gap <= radius + partnerRadius) metAt[s] = world.Time.Time;
                if (metAt.ContainsKey(s))
                    Assert.True(gap <= radius + partnerRadius, $"{s.Object.Name}'s hand is {gap:0.000} m from its partner's at {world.Time.Time:0.00} s (met at {metAt[s]:0.00} s)");
            }
        }
        // Four entries can come from two pairs. Without this minimum the test would pass even if
        // no hands ever met.
        Assert.True(metAt.Count >= 4, $"only {metAt.Count} of the six handshakers clasped a hand");
    }
}
