/*
 * Compares reflected field names of two behaviours with hand-written lists, so a rename, removal
 * or swap in either class fails here though it still compiles. Cases feeds one type and its list
 * at a time to the theory; a separate fact checks the starting values of two LegIK fields.
 */
using System.Reflection;

namespace Strangers.Game.Tests.Animation;

/// <summary>The animation behaviours keep their fields, public and private, under these names and in this order.</summary>
public sealed class FieldOrderTests
{
    /// <summary>
    /// Each list is matched by exact, case-sensitive name and must change together with its class.
    /// xUnit needs this member public and static to find it through MemberData.
    /// </summary>
    public static TheoryData<Type, string[]> Cases => new()
    {
        {
            typeof(LegIK), new[]
            {
                "debugRays", "body", "footstepEmitter", "audioPriority", "bodyTarget", "leftTarget", "rightTarget",
                "leftRoot", "rightRoot", "floorHeight", "legLength", "minStepDistance", "minDoubleStepDistance",
                "maxStepRadius", "stepVelocityScale", "minStepSpeed", "velocityFactor", "stepHeight",
                "bodyStepHeightScale", "maxFootTwistAngle", "targetPosition", "targetForwardLeft", "targetForwardRight",
                "steppingLegTarget", "lastSteppedLeg", "velocityQueueLeft", "velocityQueueRight", "lastLeftPosition",
                "lastRightPosition", "averageVelocityLeft", "averageVelocityRight", "stepStartPosition",
                "bodyTargetLocalHeight", "leftFootLocalRotation", "rightFootLocalRotation", "stepSpeed",
            }
        },
        {
            typeof(HeadIK), new[]
            {
                "body", "neck", "maxLookDistance", "maxNeckRotation", "neckRotationSpeed", "neckRotation",
                "closestHead", "overrideTarget",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fields_come_in_their_declared_order(Type type, string[] expected)
    {
        // Reflection promises no order, so fields are sorted by metadata token, which follows
        // declaration. Names missing from the list are skipped: an extra field passes wherever it
        // stands, while a listed one that is gone leaves names shorter and fails.
        var names = new List<string>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                     .OrderBy(f => f.MetadataToken))
            if (Array.IndexOf(expected, f.Name) >= 0) names.Add(f.Name);
        Assert.Equal(expected, names);
    }

    [Fact]
    public void A_new_leg_stepper_has_no_authored_forward_axes()
    {
        // No Tick runs before the check, so it sees the values the behaviour has just after being
        // added; both axes must be zero vectors.
        var legs = new Strangers.Engine.World().CreateObject("Rig").AddBehaviour<LegIK>();
        Assert.Equal((default(System.Numerics.Vector3), default(System.Numerics.Vector3)), (legs.targetForwardLeft, legs.targetForwardRight));
    }
}
