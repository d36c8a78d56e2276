using System.Numerics;

namespace Strangers.Game.Tests.Crowd;

/// <summary>
/// Range answers follow members whose bodies game code moves by hand (a write of the body's
/// position, without any notice to the registry) within the same step or frame.
/// </summary>
public sealed class HandMovedMemberTests
{
    [Fact]
    public void A_body_moved_by_hand_is_found_where_it_now_stands()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        var members = new List<Boid>();
        for (int i = 0; i < 40; i++) members.Add(CrowdManagerTests.Member(world, new Vector3(i * 3f, 0f, 0f)));
        Assert.Equal(new[] { members[0] }, crowd.GetBodiesWithinRange(Vector3.Zero, 1f));

        members[20].body!.Position = new Vector3(0.5f, 0f, 0f); // moved in
        members[0].body!.Position = new Vector3(500f, 0f, 0f); // moved out
        Assert.Equal(new[] { members[20] }, crowd.GetBodiesWithinRange(Vector3.Zero, 1f));
    }

    [Fact]
    public void A_head_whose_body_is_moved_by_hand_within_a_frame_is_found_where_it_now_stands()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("Body");
            o.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            o.AddBehaviour<Collider>().shape = ColliderShape.Capsule;
            var body = o.AddBehaviour<RigidBody>();
            body.kinematic = true;
            var neck = world.CreateObject("Neck", o);
            neck.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var h = o.AddBehaviour<HeadIK>();
            h.neck = neck.Transform;
            h.body = o.Transform;
            bodies.Add(body);
        }
        world.Tick(1f / 64f); // the heads register before their first frame
        var found = new List<HeadIK>();
        crowd.GetHeadsWithinRange(new Vector3(0f, 1f, 0f), 1f, found);
        Assert.Single(found);

        bodies[20].Position = new Vector3(0.5f, 0f, 0f);
        crowd.GetHeadsWithinRange(new Vector3(0f, 1f, 0f), 1f, found);
        Assert.Equal(2, found.Count);
    }
}
