using System.Numerics;

namespace Strangers.Game.Tests.Animation;

public sealed class LegIKTests
{
    private const float Frame = LegRig.Frame;

    [Fact]
    public void A_body_at_rest_with_its_feet_under_it_never_steps()
    {
        var rig = new LegRig();
        for (int i = 0; i < 20; i++)
        {
            rig.World.Tick(Frame);
            Assert.Null(rig.Legs.SteppingLeg);
        }
        Assert.Equal(Vector3.Zero, rig.Legs.AverageVelocityLeft);
        Assert.Equal(new Vector3(-0.125f, 0f, 0f), rig.LeftFoot.Position);
    }

    [Fact]
    public void Both_legs_needing_a_step_go_left_first_then_right_on_its_landing()
    {
        var rig = new LegRig();
        rig.World.Tick(Frame); // starts the behaviours with the feet under the roots
        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, -0.5f);
        rig.RightFoot.Position = new Vector3(0.125f, 0f, -0.5f);
        rig.World.Tick(Frame);
        Assert.Same(rig.LeftFoot, rig.Legs.SteppingLeg);

        rig.RunUntilPlanted();
        Assert.Same(rig.LeftFoot, rig.Legs.LastSteppedLeg);
        // The right foot still needs its step: it goes on the next frame, though the left landed last.
        rig.World.Tick(Frame);
        Assert.Same(rig.RightFoot, rig.Legs.SteppingLeg);
    }

    [Fact]
    public void No_new_choice_is_made_while_a_foot_is_up()
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, -2f);
        rig.World.Tick(Frame);
        Assert.Same(rig.LeftFoot, rig.Legs.SteppingLeg);
        rig.RightFoot.Position = new Vector3(0.125f, 0f, -3f);
        for (int i = 0; i < 3; i++)
        {
            rig.World.Tick(Frame);
            Assert.Same(rig.LeftFoot, rig.Legs.SteppingLeg);
            Assert.Equal(new Vector3(0.125f, 0f, -3f), rig.RightFoot.Position);
        }
    }

    [Theory]
    // Offset of the right foot from its goal straight below its root, and whether it must step.
    // The right foot never landed last here, so minStepDistance (0.25) is its threshold.
    [InlineData(0.25f, true)]
    [InlineData(0.2499f, false)]
    [InlineData(0.3f, true)]
    public void A_foot_steps_from_exactly_the_step_distance(float ahead, bool steps)
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        rig.RightFoot.Position = new Vector3(0.125f, 0f, ahead);
        rig.World.Tick(Frame);
        Assert.Equal(steps ? rig.RightFoot : null, rig.Legs.SteppingLeg);
    }

    [Theory]
    // The leg that landed last needs minDoubleStepDistance (0.5) to step again for distance alone.
    [InlineData(0.25f, false)]
    [InlineData(0.4999f, false)]
    [InlineData(0.5f, true)]
    public void The_leg_that_landed_last_steps_again_only_from_the_double_step_distance(float ahead, bool steps)
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, 0.25f);
        rig.World.Tick(Frame);
        rig.RunUntilPlanted();
        Assert.Same(rig.LeftFoot, rig.Legs.LastSteppedLeg);
        Assert.Equal(new Vector3(-0.125f, 0f, 0f), rig.LeftFoot.Position);

        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, ahead);
        rig.World.Tick(Frame);
        Assert.Equal(steps ? rig.LeftFoot : null, rig.Legs.SteppingLeg);
    }

    [Theory]
    // A foot out to the side, 90° off the facing and 0.2 from its goal (under the step distance):
    // it steps for overreach only when it is also at least legLength from its root.
    [InlineData(0.75f, false)]
    [InlineData(0.6f, true)]
    public void An_overreach_needs_both_the_angle_and_the_stretch(float legLength, bool steps)
    {
        var rig = new LegRig();
        rig.Legs.legLength = legLength; // the foot is √(0.2² + 0.625²) ≈ 0.656 from its root
        rig.World.Tick(Frame);
        rig.RightFoot.Position = new Vector3(0.325f, 0f, 0f);
        rig.World.Tick(Frame);
        Assert.Equal(steps ? rig.RightFoot : null, rig.Legs.SteppingLeg);
    }

    [Fact]
    public void A_foot_behind_the_body_but_not_stretched_does_not_step_for_overreach()
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        rig.RightFoot.Position = new Vector3(0.125f, 0f, -0.2f); // 180° off the facing, short of the leg
        rig.World.Tick(Frame);
        Assert.Null(rig.Legs.SteppingLeg);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void A_twist_of_exactly_the_limit_does_not_step_and_any_more_does(float extra, bool steps)
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        // The limit is exactly the twist the behaviour measures for a foot turned by 40 degrees.
        rig.RightFoot.Rotation = Mathx.AngleAxis(40f, Vector3.UnitY);
        rig.Legs.maxFootTwistAngle = Mathx.Angle(Vector3.UnitZ, Mathx.Flat(rig.RightFoot.Forward));
        rig.RightFoot.Rotation = Mathx.AngleAxis(40f + extra, Vector3.UnitY);
        rig.World.Tick(Frame);
        // A twisted foot already on its goal lifts, turns with the body and lands in the same frame.
        Assert.Equal(steps ? rig.RightFoot : null, rig.Legs.SteppingLeg ?? rig.Legs.LastSteppedLeg);
        Assert.Equal(steps, Mathx.Angle(Vector3.UnitZ, rig.RightFoot.Forward) < 1e-3f);
    }

    [Fact]
    public void A_landing_puts_the_foot_exactly_on_its_goal_on_the_floor_and_the_body_target_at_rest()
    {
        var rig = new LegRig();
        rig.Legs.floorHeight = 0.0625f;
        rig.World.Tick(Frame);
        rig.LeftFoot.Position = new Vector3(-0.125f, 0.0625f, -0.5f);
        bool sawLift = false;
        Vector3 goal = default;
        for (int i = 0; i < 200; i++)
        {
            rig.World.Tick(Frame);
            if (rig.Legs.SteppingLeg is null) break;
            goal = rig.Legs.targetPosition;
            float lift = rig.BodyTarget.LocalPosition.Y - 0.75f;
            Assert.Equal((rig.LeftFoot.Position.Y - 0.0625f) * 0.5f, lift, 5);
            if (lift > 0f) sawLift = true;
        }
        Assert.True(sawLift, "the body target should rise with the stepping foot");
        Assert.Null(rig.Legs.SteppingLeg);
        Assert.Equal(new Vector3(-0.125f, 0.0625f, 0f), rig.LeftFoot.Position);
        Assert.Equal(0.75f, rig.BodyTarget.LocalPosition.Y);
        Assert.Equal(-0.125f, goal.X);
    }

    [Fact]
    public void A_walking_body_leads_its_feet_and_keeps_at_most_ten_velocity_samples()
    {
        var rig = new LegRig();
        rig.World.Tick(Frame);
        // Walk the body along +z at 1 m/s by hand, one physics step per frame.
        for (int i = 0; i < 30; i++)
        {
            rig.Body.Transform.Position += new Vector3(0f, 0f, Frame);
            rig.World.Tick(Frame);
            Assert.True(rig.Legs.LeftQueueCount <= 10 && rig.Legs.RightQueueCount <= 10);
        }
        Assert.Equal(10, rig.Legs.LeftQueueCount);
        Assert.Equal(1f, rig.Legs.AverageVelocityLeft.Z, 4);
        // The goal leads the root by velocityFactor × speed along the motion.
        var goal = rig.Legs.GetTargetPosition(rig.LeftRoot.Position, rig.Legs.AverageVelocityLeft);
        Assert.Equal(rig.LeftRoot.Position.Z + 0.25f, goal.Z, 4);
        Assert.Equal(0f, goal.Y);
        Assert.NotNull(rig.Legs.LastSteppedLeg);
    }

    [Fact]
    public void The_lead_is_capped_at_the_step_radius()
    {
        var rig = new LegRig();
        var goal = rig.Legs.GetTargetPosition(new Vector3(1f, 0.6f, 2f), new Vector3(0f, 0f, 100f));
        Assert.Equal(new Vector3(1f, 0f, 2.5f), goal);
        Assert.Equal(new Vector3(1f, 0f, 2f), rig.Legs.GetTargetPosition(new Vector3(1f, 0.6f, 2f), Vector3.Zero));
    }

    [Fact]
    public void Teleport_keeps_the_body_height_and_empties_the_queues()
    {
        var rig = new LegRig();
        for (int i = 0; i < 12; i++) rig.World.Tick(Frame);
        Assert.Equal(10, rig.Legs.LeftQueueCount);
        var turn = Mathx.AngleAxis(90f, Vector3.UnitY);
        rig.Legs.Teleport(new Vector3(5f, 3f, -2f), turn);
        Assert.Equal(new Vector3(5f, 0.75f, -2f), rig.Body.Position);
        Assert.Equal(0, rig.Legs.LeftQueueCount);
        Assert.Equal(0, rig.Legs.RightQueueCount);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        // Each foot lies on the floor under its root, turned with the body.
        Assert.True(Vector3.Distance(rig.LeftRoot.Position.withY(0f), rig.LeftFoot.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.RightFoot.Forward) < 1e-5f);
    }

    [Fact]
    public void A_landing_sounds_the_footstep_only_with_the_limiters_leave()
    {
        var rig = new LegRig();
        var audio = new RecordingAudio(() => rig.World.Time.Time);
        rig.World.Audio.Backend = audio;
        var police = rig.World.CreateObject("AudioPolice").AddBehaviour<AudioPolice>();
        police.limit = 4;
        police.cooldown = 1f;
        rig.World.Tick(Frame);
        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, 0.5f);
        rig.World.Tick(Frame);
        rig.RunUntilPlanted();
        Assert.Single(audio.Records, r => r.Kind == AudioEventKind.Start && r.Path == "event:/Character/footstep");

        police.banAll = true;
        rig.RightFoot.Position = new Vector3(0.125f, 0f, 0.5f);
        rig.World.Tick(Frame);
        rig.RunUntilPlanted();
        Assert.Same(rig.RightFoot, rig.Legs.LastSteppedLeg);
        Assert.Single(audio.Records, r => r.Kind == AudioEventKind.Start);
    }

    [Fact]
    public void Without_an_emitter_the_parent_is_named_in_the_log_and_the_legs_still_step()
    {
        var rig = new LegRig(withEmitter: false);
        Assert.Contains("Character", rig.World.Log.Lines);
        Assert.Null(rig.Legs.footstepEmitter);
        rig.World.Tick(Frame);
        rig.LeftFoot.Position = new Vector3(-0.125f, 0f, 0.5f);
        rig.World.Tick(Frame);
        rig.RunUntilPlanted();
        Assert.Same(rig.LeftFoot, rig.Legs.LastSteppedLeg);
    }

    [Fact]
    public void A_new_leg_stepper_has_no_authored_forward_axes()
    {
        var legs = new World().CreateObject("Rig").AddBehaviour<LegIK>();
        Assert.Equal((default(Vector3), default(Vector3)), (legs.targetForwardLeft, legs.targetForwardRight));
    }

    [Theory]
    // The way the body walks, at 1 m/s, facing +z all along (so sideways and backwards count too).
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, 0.8f)]
    public void Feet_land_ahead_of_the_body_whichever_way_it_walks(float x, float z)
    {
        var rig = new LegRig();
        rig.Legs.maxFootTwistAngle = 180f;
        rig.World.Tick(Frame);
        Vector3 way = new(x, 0f, z);
        int landings = 0;
        Transform? stepping = null;
        for (int i = 0; i < 120; i++)
        {
            rig.Body.Transform.Position += way * Frame;
            rig.World.Tick(Frame);
            if (stepping is not null && rig.Legs.SteppingLeg is null)
            {
                // A foot has just landed: ahead of its root along the walk, on the floor.
                var root = ReferenceEquals(stepping, rig.LeftFoot) ? rig.LeftRoot : rig.RightRoot;
                float lead = Vector3.Dot(Mathx.Flat(stepping.Position - root.Position), way);
                Assert.True(lead > 0.1f, $"landed {lead} ahead walking along {way}");
                Assert.Equal(0f, stepping.Position.Y);
                landings++;
            }
            stepping = rig.Legs.SteppingLeg;
        }
        Assert.True(landings >= 3, $"{landings} landings");
    }

    [Fact]
    public void A_step_lifts_the_foot_over_its_first_half_and_brings_it_back_down_before_it_lands()
    {
        var rig = new LegRig();
        rig.Legs.minStepSpeed = 1f; // a slow step: many frames in the air
        rig.World.Tick(Frame);
        var start = new Vector3(-0.125f, 0f, -1f);
        rig.LeftFoot.Position = start;
        float highest = 0f, highestAt = 0f, last = 0f;
        for (int i = 0; i < 400; i++)
        {
            rig.World.Tick(Frame);
            if (rig.Legs.SteppingLeg is null) break;
            Vector3 p = rig.LeftFoot.Position;
            float along = (p.Z - start.Z) / 1f; // share of the way to the goal under the root
            if (p.Y > highest) (highest, highestAt) = (p.Y, along);
            last = p.Y;
        }
        Assert.Null(rig.Legs.SteppingLeg);
        Assert.InRange(highest, 0.05f, rig.Legs.stepHeight + 1e-4f);
        Assert.InRange(highestAt, 0.2f, 0.75f);
        // Coming down in the second half: just before landing it is already most of the way to the floor.
        Assert.True(last < highest * 0.5f, $"{last} high just before landing, {highest} at the top");
        Assert.Equal(0f, rig.LeftFoot.Position.Y);
    }
}
