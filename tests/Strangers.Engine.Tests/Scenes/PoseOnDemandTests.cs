/*
 * Checks posing on demand from two sides. The first test puts two arms through the same seeded
 * writes, one posed at once and one posed after its body has moved on, and compares their local
 * values exactly. The second hangs a Driver on a transform through PosedBy, marks a pose as owed
 * and makes one access per theory case, expecting the driver to pay exactly once. Both rest on
 * writes made under a parent frame handed in by the caller, such as SetPositionUnder, instead of
 * the one the tree holds at that moment.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Scenes;

/// <summary>Transforms posed on demand: written when read, to the very numbers an immediate write gives.</summary>
public class PoseOnDemandTests
{
    /// <summary>An arm as characters have them: a root, a body under it, a shoulder, an elbow under it and a hand under that.</summary>
    private sealed class Arm
    {
        public readonly Transform Root, Body, Shoulder, Elbow, Hand;

        public Arm(World w, bool shoulderAtRoot)
        {
            Root = w.CreateObject("Root").Transform;
            Body = w.CreateObject("Body", Root.Object).Transform;
            // With shoulderAtRoot the shoulder has a null parent, so moves of the body don't reach
            // it and the kept parent frame in the test is null too.
            Shoulder = w.CreateObject("Shoulder", shoulderAtRoot ? null : Body.Object).Transform;
            Elbow = w.CreateObject("Elbow", Shoulder.Object).Transform;
            Hand = w.CreateObject("Hand", Elbow.Object).Transform;
        }
    }

    [Theory]
    [InlineData(false)]
    // A shoulder with nothing above it.
    [InlineData(true)]
    public void A_pose_written_later_under_the_frames_kept_at_its_moment_is_the_pose_written_then_to_the_bit(bool shoulderAtRoot)
    {
        // Two worlds given the same writes: one writes the arm at once, the other keeps the shoulder's
        // frames and writes it after the body has moved on.
        var rng = new SeededRandom(3);
        var now = new Arm(new World(), shoulderAtRoot);
        var later = new Arm(new World(), shoulderAtRoot);
        foreach (var a in new[] { now, later })
        {
            // Uneven scales and a tilted shoulder make each axis count in the world-to-local
            // conversion. With identity values a wrong frame could still give equal numbers.
            a.Root.LocalScale = new Vector3(1.1f, 0.9f, 1.3f);
            a.Shoulder.LocalPosition = new Vector3(0.2f, 0.27f, 0f);
            a.Shoulder.LocalRotation = Mathx.AngleAxis(17f, Vector3.Normalize(new Vector3(1f, 2f, 3f)));
            a.Elbow.LocalRotation = Mathx.AngleAxis(-31f, Vector3.UnitZ);
            a.Elbow.LocalScale = new Vector3(1f, 1.2f, 0.8f);
        }
        for (int round = 0; round < 500; round++)
        {
            // Drawn once per round, before either arm is touched. Drawing inside the loop over the
            // arms would advance the generator between them and give them different targets.
            Vector3 bodyAt = Random(rng), elbowAt = Random(rng), handAt = Random(rng), nextAt = Random(rng);
            Quaternion bodyTurn = Turn(rng), handTurn = Turn(rng), nextTurn = Turn(rng);
            foreach (var a in new[] { now, later }) a.Body.SetPositionAndRotation(bodyAt, bodyTurn);

            // The elbow goes first because the hand's local values are worked out against the
            // elbow's frame.
            now.Elbow.Position = elbowAt;
            now.Hand.SetPositionAndRotation(handAt, handTurn);

            // Both must be read before the body takes its next pose. Read afterwards, the parent's
            // frame would already hold nextAt and nextTurn, and the elbow would get other local
            // values than the arm written at once.
            var shoulderLocal = later.Shoulder.Local;
            var shoulderParent = later.Shoulder.Parent?.WorldFrame;
            later.Body.SetPositionAndRotation(nextAt, nextTurn);
            var shoulder = WorldFrame.Of(shoulderLocal, shoulderParent);
            later.Elbow.SetPositionUnder(shoulder, elbowAt);
            // FrameUnder gives the elbow's frame beneath the kept shoulder, so it has to follow
            // the elbow's own write. The elbow's current WorldFrame would bring in the body's new
            // pose.
            later.Hand.SetPositionAndRotationUnder(later.Elbow.FrameUnder(shoulder), handAt, handTurn);

            // Local values are compared because world values differ here: one body has moved on
            // and the other hasn't yet. The == on vectors and quaternions has no tolerance, so a
            // last-digit rounding difference fails.
            Assert.True(now.Elbow.LocalPosition == later.Elbow.LocalPosition, $"round {round}: elbow {later.Elbow.LocalPosition}, written at once {now.Elbow.LocalPosition}");
            Assert.True(now.Hand.LocalPosition == later.Hand.LocalPosition, $"round {round}: hand {later.Hand.LocalPosition}, written at once {now.Hand.LocalPosition}");
            Assert.True(now.Hand.LocalRotation == later.Hand.LocalRotation, $"round {round}: hand {later.Hand.LocalRotation}, written at once {now.Hand.LocalRotation}");
            now.Body.SetPositionAndRotation(nextAt, nextTurn);
        }
    }

    /// <summary>Poses its transform with a value it makes up when asked, and counts the times it owed one.</summary>
    private sealed class Driver(Transform posed) : IPoseOnDemand
    {
        public bool Owes;
        public int Paid;
        public readonly Vector3 At = new(1f, 2f, 3f);

        public void EnsurePosed()
        {
            if (!Owes) return;
            // Cleared before the write, so that an access coming back here while the pose is being
            // written returns at once and Paid goes up once per debt.
            Owes = false;
            Paid++;
            // At is a world position. Under the test's parent at (0, 1, 0) it is stored as local
            // (1, 1, 3).
            posed.SetPositionUnder(posed.Parent?.WorldFrame, At);
        }
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below; one without a case ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Accesses => new()
    {
        "Position", "Rotation", "LocalPosition", "LocalRotation", "LocalScale", "Local", "LossyScale",
        "LocalToWorld", "WorldToLocal", "WorldFrame", "child's Position", "child's Rotation",
        "Position =", "LocalPosition =", "SetPositionAndRotation",
    };

    [Theory]
    [MemberData(nameof(Accesses))]
    public void Any_read_or_write_of_a_transform_or_what_hangs_under_it_gets_the_pose_owed_first(string access)
    {
        var w = new World();
        var parent = w.CreateObject("Parent").Transform;
        // The offset keeps world and local apart, (1, 2, 3) against (1, 1, 3), so a getter that
        // mixes them up is caught.
        parent.Position = new Vector3(0f, 1f, 0f);
        var posed = w.CreateObject("Posed", parent.Object).Transform;
        var child = w.CreateObject("Child", posed.Object).Transform;
        child.LocalPosition = Vector3.UnitX;
        var driver = new Driver(posed);
        posed.PosedBy = driver;
        // Read once, so every cache is current before the pose is owed.
        _ = child.Position;
        // No transform is written here, so nothing in the tree marks the caches as stale. Only
        // asking the driver can bring the new pose out.
        driver.Owes = true;

        var written = new Vector3(5f, 5f, 5f);
        switch (access)
        {
            case "Position": Assert.Equal(driver.At, posed.Position); break;
            // Cases that discard the value check only that the read made the driver pay, through
            // the count after the switch.
            case "Rotation": _ = posed.Rotation; break;
            case "LocalPosition": Assert.Equal(driver.At - parent.Position, posed.LocalPosition); break;
            case "LocalRotation": _ = posed.LocalRotation; break;
            case "LocalScale": _ = posed.LocalScale; break;
            case "Local": Assert.Equal(driver.At - parent.Position, posed.Local.Position); break;
            case "LossyScale": _ = posed.LossyScale; break;
            case "LocalToWorld": Assert.Equal(driver.At, posed.LocalToWorld.Translation); break;
            case "WorldToLocal": Assert.Equal(Vector3.Zero, Vector3.Transform(driver.At, posed.WorldToLocal)); break;
            case "WorldFrame": Assert.Equal(driver.At, posed.WorldFrame.Matrix.Translation); break;
            // The debt lies on the parent of the transform being read. Nothing is turned or
            // scaled, so the child stands at (2, 2, 3).
            case "child's Position": Assert.Equal(driver.At + Vector3.UnitX, child.Position); break;
            case "child's Rotation": _ = child.Rotation; break;
            // A write after a pose owed wins over it.
            case "Position =": posed.Position = written; Assert.Equal(written, posed.Position); break;
            // Local (5, 5, 5) under the parent at (0, 1, 0) reads back as world (5, 6, 5).
            case "LocalPosition =": posed.LocalPosition = written; Assert.Equal(written + parent.Position, posed.Position); break;
            case "SetPositionAndRotation": posed.SetPositionAndRotation(written, Quaternion.Identity); Assert.Equal(written, posed.Position); break;
            default: throw new ArgumentException(access);
        }
        // Zero would mean the access went past the driver.
        Assert.Equal(1, driver.Paid);
        // Nothing more is owed: later reads find the pose written.
        _ = posed.Position;
        _ = child.Position;
        Assert.Equal(1, driver.Paid);
    }

    private static Vector3 Random(SeededRandom rng) => new(rng.Range(-3f, 3f), rng.Range(-3f, 3f), rng.Range(-3f, 3f));

    /// <summary>
    /// The small lift on y turns a drawn zero vector into the up axis, where normalizing zero would
    /// give NaN.
    /// </summary>
    private static Quaternion Turn(SeededRandom rng) =>
        Mathx.AngleAxis(rng.Range(-180f, 180f), Vector3.Normalize(Random(rng) + new Vector3(0f, 0.01f, 0f)));
}
