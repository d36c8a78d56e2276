using System.Numerics;
using Strangers.Engine;
using Strangers.Game;

namespace Strangers.Game.Tests.Crowd;

/// <summary>
/// Range answers follow members that game code moves by hand (a transform write, no teleport
/// notice) within the same step or frame. Skipped until the registry's grids notice such writes.
/// </summary>
public sealed class HandMovedMemberTests
{
    private const string Pending = "the registry's grids answer from a snapshot that a hand-written transform does not refresh";

    [Fact(Skip = Pending)]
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

    [Fact(Skip = Pending)]
    public void A_head_moved_by_hand_within_a_frame_is_found_where_it_now_stands()
    {
        var (world, crowd) = CrowdManagerTests.Registry();
        var necks = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("Head");
            var neck = world.CreateObject("Neck", o);
            neck.Transform.Position = new Vector3(i * 3f, 1f, 0f);
            var h = o.AddBehaviour<HeadIK>();
            h.neck = neck.Transform;
            h.body = o.Transform;
            necks.Add(neck.Transform);
        }
        world.Tick(1f / 64f); // the heads register before their first frame
        var found = new List<HeadIK>();
        crowd.GetHeadsWithinRange(new Vector3(0f, 1f, 0f), 1f, found);
        Assert.Single(found);

        necks[20].Parent!.Position = new Vector3(0.5f, 0f, 0f);
        crowd.GetHeadsWithinRange(new Vector3(0f, 1f, 0f), 1f, found);
        Assert.Equal(2, found.Count);
    }
}
