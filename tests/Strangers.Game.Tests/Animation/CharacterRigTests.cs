using System.Numerics;

namespace Strangers.Game.Tests.Animation;

public sealed class CharacterRigTests
{
    private const float Frame = LegRig.Frame;

    private sealed class Fixture
    {
        public readonly LegRig Legs = new();
        public readonly CharacterRig Rig;
        public readonly Transform Neck, LeftShoulder, RightShoulder, LeftElbow, RightElbow, LeftHand, RightHand;
        public readonly Transform HandTarget, OffhandTarget, HandRest, OffhandRest;

        public Fixture()
        {
            var w = Legs.World;
            var body = Legs.Body.Object;
            Neck = Child(w, body, "Neck", new Vector3(0f, 0.38f, 0f));
            Neck.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX);
            LeftShoulder = Child(w, body, "LeftShoulder", new Vector3(-0.23f, 0.27f, 0f));
            RightShoulder = Child(w, body, "RightShoulder", new Vector3(0.23f, 0.27f, 0f));
            LeftElbow = Child(w, LeftShoulder.Object, "LeftElbow", new Vector3(0f, -0.25f, 0f));
            RightElbow = Child(w, RightShoulder.Object, "RightElbow", new Vector3(0f, -0.25f, 0f));
            LeftHand = Child(w, LeftElbow.Object, "LeftHand", new Vector3(0f, -0.23f, 0f));
            RightHand = Child(w, RightElbow.Object, "RightHand", new Vector3(0f, -0.23f, 0f));
            HandRest = Child(w, body, "HandRest", new Vector3(0.27f, -0.17f, 0.06f));
            OffhandRest = Child(w, body, "OffhandRest", new Vector3(-0.27f, -0.17f, 0.06f));
            HandTarget = Child(w, body, "HandTarget", new Vector3(0.27f, -0.17f, 0.06f));
            OffhandTarget = Child(w, body, "OffhandTarget", new Vector3(-0.27f, -0.17f, 0.06f));
            Rig = Legs.Legs.Object.AddBehaviour<CharacterRig>();
            Rig.body = Legs.Body;
            Rig.legs = Legs.Legs;
            Rig.neck = Neck;
            (Rig.leftShoulder, Rig.rightShoulder, Rig.leftElbow, Rig.rightElbow) = (LeftShoulder, RightShoulder, LeftElbow, RightElbow);
            (Rig.leftHand, Rig.rightHand, Rig.handTarget, Rig.offhandTarget) = (LeftHand, RightHand, HandTarget, OffhandTarget);
            (Rig.handRest, Rig.offhandRest) = (HandRest, OffhandRest);
        }

        private static Transform Child(World w, SceneObject parent, string name, Vector3 local)
        {
            var o = w.CreateObject(name, parent);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }

        /// <summary>Walks forward for <paramref name="frames"/> frames, each made into shapes too when <paramref name="drawn"/>.</summary>
        public void Walk(int frames, bool drawn = false)
        {
            for (int i = 0; i < frames; i++)
            {
                Legs.Body.Transform.Position += new Vector3(0f, 0f, 1.2f * Frame);
                Legs.World.Tick(Frame);
                if (drawn) Legs.World.PrepareDrawing();
            }
        }
    }

    [Fact]
    public void A_drawn_character_reports_coming_into_and_going_out_of_the_view()
    {
        var f = new Fixture();
        var w = f.Legs.World;
        var log = new List<string>();
        w.Log.AddSink(log.Add);
        f.Legs.Legs.Object.AddBehaviour<Becam>();
        // A camera a few metres behind the character, looking at him.
        var camera = w.CreateObject("Camera").AddBehaviour<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -5f);
        f.Walk(5);
        // Turned away, then back.
        camera.Transform.Rotation = Mathx.AngleAxis(180f, Vector3.UnitY);
        f.Walk(5);
        camera.Transform.Rotation = Quaternion.Identity;
        f.Walk(5);
        Assert.Equal(["Rig出现", "Rig消失", "Rig出现"], log.Where(l => l.StartsWith("Rig")).ToArray());
    }

    [Fact]
    public void A_walking_character_is_drawn_with_finite_shapes_shadows_and_exact_arms()
    {
        var f = new Fixture();
        f.Walk(90);
        var draw = f.Legs.World.Rendering.Draw;
        // A frame nobody draws makes no shapes; a host drawing it makes them once, however often it draws.
        Assert.Equal((0, 0), (draw.Count, draw.ShadowCount));
        f.Legs.World.PrepareDrawing();
        int shapes = draw.Count;
        f.Legs.World.PrepareDrawing();
        Assert.Equal(shapes, draw.Count);
        Assert.True(draw.Count > 20);
        Assert.Equal(3, draw.ShadowCount);
        foreach (var item in draw.Items)
        {
            var m = item.Matrix;
            Assert.True(float.IsFinite(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43), $"{item.Shape} is not finite");
        }
        Assert.Equal(f.Rig.upperArmLength, Vector3.Distance(f.RightShoulder.Position + Vector3.UnitY * Bob(f), f.RightElbow.Position), 2);
        // The feet are on the floor or lifted by at most a step; a foot is drawn near each target.
        foreach (var s in draw.Shadows) Assert.Equal(0f, s.Position.Y);
    }

    private static float Bob(Fixture f) => f.Legs.BodyTarget.LocalPosition.Y - 0.75f;

    [Fact]
    public void The_rig_never_moves_a_goal_point()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        var hand = f.HandTarget.LocalPosition;
        var feet = (f.Legs.LeftFoot.Position, f.Legs.RightFoot.Position, f.Legs.BodyTarget.Position);
        for (int i = 0; i < 30; i++) f.Legs.World.Tick(Frame); // at rest: the legs never step
        Assert.Equal(hand, f.HandTarget.LocalPosition);
        Assert.Equal(feet, (f.Legs.LeftFoot.Position, f.Legs.RightFoot.Position, f.Legs.BodyTarget.Position));
    }

    [Fact]
    public void Hands_reaching_out_are_followed_and_their_bones_point_along_the_forearm_past_the_wrist()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        f.HandTarget.Position = f.RightShoulder.Position + new Vector3(0.05f, -0.1f, 0.38f);
        f.OffhandTarget.Position = f.LeftShoulder.Position + new Vector3(-0.05f, 0f, 0.4f);
        f.Legs.World.Tick(Frame);
        foreach (var (target, hand, elbow) in new[] { (f.HandTarget, f.RightHand, f.RightElbow), (f.OffhandTarget, f.LeftHand, f.LeftElbow) })
        {
            Assert.True(Vector3.Distance(target.Position, hand.Position) < 0.1f, $"{hand.Object.Name} at {hand.Position}");
            Vector3 forearm = Vector3.Normalize(hand.Position - elbow.Position);
            Assert.True(Vector3.Dot(forearm, hand.Forward) > 0.999f);
            // The mitten's centre lies beyond the wrist, out along the forearm.
            Assert.True(Vector3.Distance(hand.Position, elbow.Position) > f.Rig.forearmLength + 0.02f);
        }
    }

    [Theory]
    [InlineData("body")]
    [InlineData("scene")]
    [InlineData("holder under the body")]
    public void A_hand_reaches_its_target_wherever_the_target_hangs(string hungUnder)
    {
        var f = new Fixture();
        var w = f.Legs.World;
        var holder = w.CreateObject("Holder", f.Legs.Body.Object).Transform;
        holder.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        holder.LocalRotation = Mathx.AngleAxis(70f, Vector3.UnitY);
        Transform? parent = hungUnder switch { "body" => f.Legs.Body.Transform, "scene" => null, _ => holder };
        f.HandTarget.SetParent(parent);
        f.Walk(5);
        // The body has moved since the target was last placed; the goal is where the target is now.
        f.HandTarget.Position = f.RightShoulder.Position + new Vector3(0.05f, -0.1f, 0.38f);
        f.Walk(1);
        Assert.True(Vector3.Distance(f.HandTarget.Position, f.RightHand.Position) < 0.1f, $"hand at {f.RightHand.Position}, target at {f.HandTarget.Position}");
    }

    [Fact]
    public void Hanging_arms_bend_their_elbows_back_and_out()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        var pose = f.Rig.Pose;
        foreach (var (arm, side) in new[] { (pose.RightArm, pose.Right), (pose.LeftArm, -pose.Right) })
        {
            Vector3 straight = (arm.Shoulder + arm.Wrist) * 0.5f;
            Assert.True(Vector3.Dot(arm.Elbow - straight, pose.Forward) < -0.01f, "elbow behind the arm's line");
            Assert.True(Vector3.Dot(arm.Elbow - straight, side) > 0.005f, "elbow out to its side");
        }
    }

    [Fact]
    public void The_head_sits_above_the_neck_upright_and_turns_with_it()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        // The head looks 40 degrees to the right, and the neck tips forward too: the head stays upright.
        f.Neck.Rotation = Mathx.AngleAxis(40f, Vector3.UnitY) * Mathx.AngleAxis(15f, Vector3.UnitX) * f.Neck.Rotation;
        f.Legs.World.Tick(Frame);
        f.Legs.World.PrepareDrawing(); // the head is placed for drawing
        var pose = f.Rig.Pose;
        Vector3 looks = Vector3.Transform(Vector3.UnitZ, pose.HeadRotation);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(40f, Vector3.UnitY)), looks) < 1e-3f, $"looks along {looks}");
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, pose.HeadRotation)) < 1e-3f);
        // Straight above the neck, head height up (give or take the bob and breath of standing).
        Vector3 onNeck = f.Neck.Position + Vector3.UnitY * f.Rig.headHeight;
        Assert.True(new Vector2(onNeck.X - pose.HeadCentre.X, onNeck.Z - pose.HeadCentre.Z).Length() < 1e-3f, $"head at {pose.HeadCentre}, neck {f.Neck.Position}");
        Assert.InRange(pose.HeadCentre.Y, onNeck.Y - 0.03f, onNeck.Y + 0.03f);
    }

    [Fact]
    public void A_planted_shoe_points_the_way_its_foot_does_from_a_heel_behind_the_ankle()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        f.Legs.LeftFoot.Rotation = Mathx.AngleAxis(-20f, Vector3.UnitY); // toes out, within the twist allowance
        f.Legs.World.Tick(Frame);
        f.Legs.World.PrepareDrawing(); // the legs and shoes are solved for drawing
        foreach (var (leg, foot) in new[] { (f.Rig.Pose.LeftLeg, f.Legs.LeftFoot), (f.Rig.Pose.RightLeg, f.Legs.RightFoot) })
        {
            Vector3 along = Vector3.Normalize(leg.Toe - leg.Heel);
            Assert.True(Vector3.Dot(along, Mathx.Flat(foot.Forward)) > 0.99f, $"shoe along {along}, foot {foot.Forward}");
            Assert.True(Vector3.Dot(leg.Heel - leg.Ankle, along) < 0f && Vector3.Dot(leg.Toe - leg.Ankle, along) > 0.05f);
            Assert.True(leg.Heel.Y < leg.Ankle.Y);
        }
    }

    [Fact]
    public void Walking_the_swinging_hip_drops_the_pelvis_leans_over_the_standing_foot_and_arms_and_shoulders_swing_against_the_legs()
    {
        var f = new Fixture();
        var l = f.Legs;
        bool sawLeftSwing = false, sawRightSwing = false, sawLeftAhead = false, sawRightAhead = false;
        for (int i = 0; i < 240; i++)
        {
            f.Walk(1);
            var pose = f.Rig.Pose;
            Vector3 hips = (pose.LeftLeg.Hip + pose.RightLeg.Hip) * 0.5f;
            foreach (var (swing, stand, sign) in new[] { (pose.LeftLeg, pose.RightLeg, 1f), (pose.RightLeg, pose.LeftLeg, -1f) })
            {
                if (swing.Lift < 0.7f) continue;
                Assert.True(swing.Hip.Y < stand.Hip.Y - 0.01f, "the swinging hip drops");
                Assert.True(sign * Vector3.Dot(hips - pose.BodyPosition, pose.Right) > 0.005f, "the pelvis shifts over the standing foot");
                if (sign > 0) sawLeftSwing = true; else sawRightSwing = true;
            }
            float leftLead = Vector3.Dot(Mathx.Flat(l.LeftFoot.Position - l.LeftRoot.Position), pose.Forward);
            float rightLead = Vector3.Dot(Mathx.Flat(l.RightFoot.Position - l.RightRoot.Position), pose.Forward);
            // The free right hand swings forward with the left foot out in front, and back with it behind.
            if (MathF.Abs(leftLead) > 0.1f)
            {
                float handSwing = Vector3.Dot(pose.RightArm.Hand - f.HandRest.Position, pose.Forward);
                Assert.True(leftLead > 0f ? handSwing > 0.02f : handSwing < -0.02f, $"hand {handSwing} with the left foot {leftLead} ahead");
            }
            if (MathF.Abs(leftLead - rightLead) < 0.2f) continue;
            bool leftAhead = leftLead > rightLead;
            // The shoulders turn against the hips: the right shoulder comes forward with the left foot.
            float shoulders = Vector3.Dot(pose.RightArm.Shoulder - pose.LeftArm.Shoulder, pose.Forward);
            Assert.True(leftAhead ? shoulders > 0.01f : shoulders < -0.01f, $"shoulders {shoulders}");
            if (leftAhead) sawLeftAhead = true; else sawRightAhead = true;
        }
        Assert.True(sawLeftSwing && sawRightSwing && sawLeftAhead && sawRightAhead);
    }

    [Fact]
    public void A_rig_solves_its_hand_bones_without_drawing_anything()
    {
        var f = new Fixture();
        f.Legs.World.Tick(Frame);
        f.Legs.World.PrepareDrawing();
        f.Rig.Enabled = false; // no frame steps: only the explicit solve below runs
        var draw = f.Legs.World.Rendering.Draw;
        int drawn = draw.Count;
        Assert.True(drawn > 0);
        f.HandTarget.Position = f.RightShoulder.Position + new Vector3(0.05f, -0.1f, 0.38f);

        Assert.True(f.Rig.Solve());

        Assert.Equal(drawn, draw.Count);
        Assert.True(Vector3.Distance(f.HandTarget.Position, f.RightHand.Position) < 0.1f);
        Assert.Equal(f.Rig.Pose.RightArm.Hand, f.RightHand.Position);
        Assert.Equal(f.Rig.Pose.RightArm.Elbow, f.RightElbow.Position);
    }

    [Fact]
    public void Between_physics_steps_the_character_is_drawn_between_its_last_two_poses()
    {
        var f = new Fixture();
        f.Rig.hipDrop = 0f; // the pelvis then sits square over the body
        var body = f.Legs.Body;
        f.Legs.World.Tick(Frame);
        body.Velocity = new Vector3(1f, 0f, 0f);
        bool between = false;
        // Two frames a step: every other frame falls halfway between two steps.
        for (int i = 0; i < 40; i++)
        {
            f.Legs.World.Tick(Frame / 2f);
            float x = f.Rig.Pose.BodyPosition.X, from = body.PreviousPosition.X, to = body.Position.X;
            Assert.InRange(x, from - 1e-5f, to + 1e-5f);
            Assert.Equal(body.Position.Z, f.Rig.Pose.BodyPosition.Z, 4);
            if (x > from + 1e-4f && x < to - 1e-4f) between = true;
        }
        Assert.True(between, "never drawn between two steps");
        // The legs hang from the drawn pelvis, not the physics body's.
        Vector3 hips = (f.Rig.Pose.LeftLeg.Hip + f.Rig.Pose.RightLeg.Hip) * 0.5f;
        Assert.Equal(f.Rig.Pose.BodyPosition.X, hips.X, 3);
    }

    [Fact]
    public void A_character_put_somewhere_else_is_drawn_there_at_once()
    {
        var f = new Fixture();
        f.Walk(10);
        f.Legs.World.Tick(Frame / 2f);
        f.Legs.World.Tick(Frame / 2f); // a step has just run
        f.Legs.Legs.Teleport(new Vector3(6f, 0f, -3f), Quaternion.Identity);
        f.Legs.World.Tick(Frame / 2f); // no step: halfway to the next

        Assert.Equal(f.Legs.Body.Position, f.Rig.Pose.BodyPosition);
        Vector3 hips = (f.Rig.Pose.LeftLeg.Hip + f.Rig.Pose.RightLeg.Hip) * 0.5f;
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, -3f), Mathx.Flat(hips)) < 0.05f, $"hips at {hips}");
    }

    [Fact]
    public void Each_leg_is_solved_on_its_bones_to_its_foot_and_drawn_where_it_is_solved()
    {
        var f = new Fixture();
        f.Walk(45);
        for (int i = 0; i < 60; i++) f.Legs.World.Tick(Frame); // come to a stop, both feet down
        f.Legs.World.PrepareDrawing();
        var pose = f.Rig.Pose;
        var draw = f.Legs.World.Rendering.Draw;
        foreach (var (leg, foot) in new[] { (pose.LeftLeg, f.Legs.LeftFoot), (pose.RightLeg, f.Legs.RightFoot) })
        {
            Assert.Equal(f.Rig.thighLength, Vector3.Distance(leg.Hip, leg.Knee), 3);
            Assert.Equal(f.Rig.shinLength, Vector3.Distance(leg.Knee, leg.Ankle), 3);
            Assert.True(Vector3.Distance(foot.Position + Vector3.UnitY * f.Rig.ankleHeight, leg.Ankle) < 1e-3f, $"ankle {leg.Ankle}, foot {foot.Position}");
            // The knee bends forward, the way the body faces.
            Vector3 straight = (leg.Hip + leg.Ankle) * 0.5f;
            Assert.True(Vector3.Dot(leg.Knee - straight, pose.Forward) > 0f);
            Assert.True(DrawnAt(draw, Shape.Cylinder, (leg.Hip + leg.Knee) * 0.5f), "thigh");
            Assert.True(DrawnAt(draw, Shape.Cylinder, (leg.Knee + leg.Ankle) * 0.5f), "shin");
            Assert.True(DrawnAt(draw, Shape.Capsule, (leg.Heel + leg.Toe) * 0.5f), "shoe");
        }
    }

    [Fact]
    public void A_frame_drawn_after_frames_nobody_drew_looks_as_it_would_had_every_frame_been_drawn()
    {
        // The legs, torso and head are solved only for frames that are drawn; the bones every frame.
        var everyFrame = new Fixture();
        var lastFrame = new Fixture();
        everyFrame.Walk(100, drawn: true);
        lastFrame.Walk(100);
        Assert.Equal(everyFrame.RightHand.Position, lastFrame.RightHand.Position);
        Assert.Equal(everyFrame.LeftElbow.Position, lastFrame.LeftElbow.Position);
        Assert.Equal(0, lastFrame.Legs.World.Rendering.Draw.Count);

        lastFrame.Legs.World.PrepareDrawing();
        var a = everyFrame.Legs.World.Rendering.Draw;
        var b = lastFrame.Legs.World.Rendering.Draw;
        Assert.True(a.Count > 20);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.True(a.Items[i].Matrix == b.Items[i].Matrix, $"shape {i} ({a.Items[i].Shape}) drawn elsewhere");
        Assert.Equal(everyFrame.Rig.Pose.LeftLeg.Knee, lastFrame.Rig.Pose.LeftLeg.Knee);
        Assert.Equal(everyFrame.Rig.Pose.HeadCentre, lastFrame.Rig.Pose.HeadCentre);
    }

    /// <summary>The arms' bones as their local values, to compare to the bit.</summary>
    private readonly record struct Bones(Vector3 RightElbow, Vector3 RightHand, Quaternion RightTurn, Vector3 LeftElbow, Vector3 LeftHand, Quaternion LeftTurn)
    {
        public static Bones Of(Fixture f) => new(f.RightElbow.LocalPosition, f.RightHand.LocalPosition, f.RightHand.LocalRotation,
            f.LeftElbow.LocalPosition, f.LeftHand.LocalPosition, f.LeftHand.LocalRotation);
    }

    /// <summary>Reads a character's bones in the physics step of the frames asked for.</summary>
    private sealed class BoneProbe : Behaviour
    {
        public Fixture? Of;
        public readonly Dictionary<long, Bones> Seen = new();

        protected override void OnPhysicsStep()
        {
            long frame = World.Time.FrameCount;
            if (frame % 7 == 3) Seen[frame] = Bones.Of(Of!);
        }
    }

    [Fact]
    public void Bones_read_anywhere_in_any_frame_hold_what_writing_them_at_every_solve_gives_to_the_bit()
    {
        // One character has its bones read after every frame; the other only now and then, some of
        // them in a frame's physics step (before its rig solves that frame), some after a frame.
        var every = new Fixture();
        var sometimes = new Fixture();
        var probe = sometimes.Legs.World.CreateObject("Probe").AddBehaviour<BoneProbe>();
        probe.Of = sometimes;
        var afterFrame = new List<Bones>();
        var seenAfter = new Dictionary<int, Bones>();
        for (int i = 0; i < 120; i++)
        {
            foreach (var f in new[] { every, sometimes })
            {
                // A hand reaching out and back as he walks, beyond reach at times.
                f.HandTarget.LocalPosition = new Vector3(0.27f, -0.17f + 0.3f * MathF.Sin(i * 0.1f), 0.06f + 0.6f * MathF.Sin(i * 0.05f));
                f.Walk(1);
            }
            afterFrame.Add(Bones.Of(every));
            if (i % 11 == 5) seenAfter[i] = Bones.Of(sometimes);
        }
        Assert.NotEmpty(probe.Seen);
        // A read in a frame's physics step sees the bones of the frame before (frames are counted from 1).
        long before = every.Legs.World.Time.FrameCount - 120 + 1;
        foreach (var (frame, bones) in probe.Seen)
            Assert.Equal(afterFrame[(int)(frame - before) - 1], bones);
        foreach (var (i, bones) in seenAfter) Assert.Equal(afterFrame[i], bones);
        Assert.Equal(afterFrame[^1], Bones.Of(sometimes));
    }

    [Fact]
    public void Bones_rehung_or_swapped_while_walking_still_follow_the_solved_arms()
    {
        var f = new Fixture();
        f.Walk(30);
        void Follows(string when)
        {
            for (int i = 0; i < 5; i++)
            {
                f.Walk(1);
                Assert.True(Vector3.Distance(f.Rig.Pose.RightArm.Hand, f.Rig.rightHand!.Position) < 1e-4f, $"{when}: hand at {f.Rig.rightHand.Position}, solved at {f.Rig.Pose.RightArm.Hand}");
                Assert.True(Vector3.Distance(f.Rig.Pose.LeftArm.Elbow, f.LeftElbow.Position) < 1e-4f, $"{when}: elbow at {f.LeftElbow.Position}, solved at {f.Rig.Pose.LeftArm.Elbow}");
            }
        }
        Follows("as built");
        // A hand hung straight from the shoulder is written at once, where it now hangs.
        f.RightHand.SetParent(f.RightShoulder);
        Follows("rehung");
        f.RightHand.SetParent(f.RightElbow);
        Follows("hung back");
        // A new hand bone in place of the old.
        f.Rig.rightHand = f.Legs.World.CreateObject("NewHand", f.RightElbow.Object).Transform;
        Follows("swapped");
    }

    [Fact]
    public void A_hand_bone_swapped_out_while_its_pose_is_owed_keeps_the_pose_of_its_last_solve()
    {
        // One character's bones are read after every frame, so each solve's pose is written as it
        // comes; the other's are not read before his rig is given a new hand.
        var every = new Fixture();
        var owed = new Fixture();
        for (int i = 0; i <= 30; i++)
            foreach (var f in new[] { every, owed })
            {
                // A hand reaching out further every frame.
                f.HandTarget.LocalPosition = new Vector3(0.27f, -0.17f, 0.06f + 0.01f * i);
                if (i == 30) f.Rig.rightHand = f.Legs.World.CreateObject("NewHand", f.RightElbow.Object).Transform;
                f.Walk(1);
                if (f == every) Bones.Of(every);
            }
        Assert.Equal(Bones.Of(every), Bones.Of(owed));
    }

    private static bool DrawnAt(DrawBuffer draw, Shape shape, Vector3 centre)
    {
        foreach (var item in draw.Items)
            if (item.Shape == shape && Vector3.Distance(item.Matrix.Translation, centre) < 1e-4f) return true;
        return false;
    }

    [Fact]
    public void Drawing_a_walking_character_allocates_nothing()
    {
        var f = new Fixture();
        f.Walk(120, drawn: true);
        // Of three windows of walking the quietest counts: an allocation every frame shows in all of
        // them, while a one-off of the runtime's (a method compiled again, say) shows in one.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Walk(120, drawn: true);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_character_small_on_screen_is_drawn_in_fewer_pieces_and_its_feet_shadows_fade_out_on_the_way()
    {
        var f = new Fixture();
        var w = f.Legs.World;
        var cam = w.CreateObject("Camera");
        cam.AddBehaviour<Camera>().fieldOfView = 50f;
        Vector3 at = f.Legs.Body.Position;
        (int Shapes, int Shadows, float FeetShade) DrawnFrom(float distance)
        {
            cam.Transform.Position = at + new Vector3(0f, 0f, -distance);
            w.Tick(Frame);
            w.PrepareDrawing();
            var shadows = w.Rendering.Draw.Shadows;
            return (w.Rendering.Draw.Count, shadows.Length, shadows.Length == 3 ? shadows[1].Strength : 0f);
        }
        // How far away a character looks this many pixels tall on the 720-pixel screen.
        float At(float pixels) => 1.7f * 720f / (pixels * 2f * MathF.Tan(25f * MathF.PI / 180f));

        var near = DrawnFrom(4f);
        var fading = DrawnFrom(At(48f));
        var far = DrawnFrom(At(36f));
        Assert.True(far.Shapes < near.Shapes / 2, $"far {far.Shapes}, near {near.Shapes}");
        Assert.Equal((3, 0.35f), (near.Shadows, near.FeetShade));
        Assert.Equal(fading.Shapes, near.Shapes);
        Assert.Equal(0.35f * 0.5f, fading.FeetShade, 3);
        Assert.Equal(1, far.Shadows);
        Assert.Equal(near, DrawnFrom(4f));
        Assert.False(RigDrawing.IsFar(w, at));
        Assert.Equal(48f, RigDrawing.PixelsTall(w, at + new Vector3(0f, 0f, At(48f) - 4f)), 2);
    }
}
