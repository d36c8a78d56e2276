/*
 * Tests a scripted walk-in: Walker takes over the player's controls, waits, pushes him along +x
 * until his body reaches the target x, then gives control back. Make builds the rig, and the tests
 * move the body by hand and read mindControlled and moveInput after a run of frames. Steps of
 * 0.125 s add up exactly in binary, so a check can name the very frame in which a delay ends.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Flow;

public class WalkerTests
{
    private static (World World, Walker Walker, KeyboardController Controller) Make(float startX)
    {
        var (world, _, _) = NewWorld();
        var body = Obj(world, "PlayerBody", new Vector3(startX, 0f, 0f));
        var rb = body.AddBehaviour<RigidBody>();
        // Kinematic and without gravity, the body stays where a test puts it, so reaching the
        // target is the test's doing and not the walking input's.
        rb.kinematic = true;
        rb.useGravity = false;
        var controller = body.AddBehaviour<KeyboardController>();
        controller.body = rb;
        var walker = world.CreateObject("Walker").AddBehaviour<Walker>();
        walker.keyboardController = controller;
        walker.targetXPosition = 2f;
        walker.startDelay = 1f;
        walker.respawnDelay = 0.5f;
        return (world, walker, controller);
    }

    [Fact]
    public void The_opening_walk_in_and_a_requested_one_hold_control_until_the_target()
    {
        var (world, walker, controller) = Make(startX: 0f);
        world.Tick(0.125f);
        Assert.True(controller.mindControlled);
        Run(world, 0.75f);
        Assert.Equal(Vector2.Zero, controller.moveInput);
        // The first tick started the walk-in at 0.125 s, so the 1 s delay ends at 1.125 s: he
        // still stood at 0.875 s and walks now.
        Run(world, 0.25f);
        Assert.Equal(new Vector2(1f, 0f), controller.moveInput);
        // Just short of the target keeps control held for the whole second; exactly 2 counts as
        // reached.
        controller.body!.Position = new Vector3(1.99f, 0f, 0f);
        Run(world, 1f);
        Assert.True(controller.mindControlled);
        controller.body.Position = new Vector3(2f, 0f, 0f);
        world.Tick(0.125f);
        Assert.False(controller.mindControlled);

        // Put back at the start and walked in again, after the respawn delay; he stands while he waits.
        controller.body.Position = Vector3.Zero;
        // A leftover input, which the new walk-in must clear or he would keep moving through the
        // wait.
        controller.moveInput = new Vector2(0f, -1f);
        walker.StartWalking();
        Assert.True(controller.mindControlled);
        Run(world, 0.375f);
        Assert.Equal(Vector2.Zero, controller.moveInput);
        Run(world, 0.125f);
        Assert.Equal(new Vector2(1f, 0f), controller.moveInput);
        controller.body.Position = new Vector3(3f, 0f, 0f);
        world.Tick(0.125f);
        Assert.False(controller.mindControlled);
        Assert.Equal(new Vector2(1f, 0f), controller.moveInput);
    }

    [Fact]
    public void A_walker_already_past_the_target_is_released_in_the_frame_the_delay_ends()
    {
        var (world, _, controller) = Make(startX: 3f);
        world.Tick(0.125f); // started at 0.125 s: the delay ends at 1.125 s
        Run(world, 0.875f);
        Assert.True(controller.mindControlled);
        world.Tick(0.125f);
        Assert.False(controller.mindControlled);
        Assert.Equal(new Vector2(1f, 0f), controller.moveInput);
    }

    [Fact]
    public void A_walk_in_asked_for_while_one_runs_replaces_it_and_holds_control_until_its_own_end()
    {
        var (world, walker, controller) = Make(startX: 0f);
        Run(world, 1.25f); // the opening walk-in walks
        controller.moveInput = new Vector2(0f, 1f);
        walker.StartWalking();
        walker.StartWalking(); // asked again on the next frame of a reset: still one walk-in

        // The replaced walk-in sees the target reached but no longer lets go early.
        controller.body!.Position = new Vector3(2.5f, 0f, 0f);
        // The body is already past 2 but only 0.375 s of the 0.5 s wait are over, so a release
        // here could come only from the replaced walk-in.
        Run(world, 0.375f);
        Assert.True(controller.mindControlled);
        Assert.Equal(Vector2.Zero, controller.moveInput);
        Run(world, 0.125f);
        Assert.Equal(new Vector2(1f, 0f), controller.moveInput);
        Assert.False(controller.mindControlled);

        // Nothing left running writes the controls afterwards.
        controller.moveInput = new Vector2(-1f, 0f);
        controller.body.Position = Vector3.Zero;
        // Two seconds outlast both the 1 s and the 0.5 s delay, so a walk-in still alive would
        // overwrite this input.
        Run(world, 2f);
        Assert.Equal(new Vector2(-1f, 0f), controller.moveInput);
        Assert.False(controller.mindControlled);
    }
}
