/*
 * Steps a small world by hand to pin down how strangers join, follow and steer in a conga line,
 * and how the leader ends it. MakeLine builds the leader and runs one frame, Member adds a
 * stranger who is still loose, and then JoinCongaLine or BehindLeader puts that stranger in the
 * line. The line is a list of body transforms belonging to the world; its order matters, and tests
 * also edit it directly to place neighbours. Steering forces are not read from the behaviours but
 * worked out from the change of velocity over one step.
 */
using System.Collections;
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

public class CongaLineTests
{
    private const float Step = 0.02f;
    /// <summary>
    /// With this mass and step, a force of 10 changes the velocity by 10 / 2 × 0.02 = 0.1.
    /// </summary>
    private const float Mass = 2f;

    private sealed class Line
    {
        public required World World;
        public required CongaLeader Leader;
        /// <summary>
        /// This is the list the behaviours themselves work on, so adding an entry here changes how
        /// members steer in the next step.
        /// </summary>
        public List<Transform?> Entries => CongaFollower.CongaFollowers(World);

        /// <summary>One physics step and one frame.</summary>
        public void Frame() => World.Tick(Step);
    }

    /// <summary>
    /// The body is a child of the stranger or leader, and it is the body's transform, not the
    /// root's, that enters the line. Gravity is off so that it does not show up in the measured
    /// velocity changes.
    /// </summary>
    private static RigidBody Body(World w, SceneObject parent, Vector3 at, Vector3 facing)
    {
        var o = Obj(w, "PhysicsBody", at, parent);
        o.Transform.Rotation = Mathx.LookRotation(facing);
        var b = o.AddBehaviour<RigidBody>();
        b.mass = Mass;
        b.useGravity = false;
        b.angularDrag = 0f;
        return b;
    }

    /// <summary>A leader at the origin facing +z, with a line limit that nothing reaches unless told.</summary>
    private static Line MakeLine(int limit = 99, Action<World>? before = null)
    {
        var (world, _, _) = NewWorld();
        // Runs before the leader exists, so old line entries or an AudioPolice are already in the
        // world when the leader starts up.
        before?.Invoke(world);
        CongaLeader leader = null!;
        // Fields are set while the objects are built, as a scene file does, before the behaviours are created.
        world.BuildAndAwaken(() =>
        {
            var root = Obj(world, "Player", Vector3.Zero);
            leader = root.AddBehaviour<CongaLeader>();
            leader.body = Body(world, root, Vector3.Zero, Vector3.UnitZ);
            // A kinematic leader is not moved by forces, so the slot behind it stays at (0, 0, −1)
            // throughout a test.
            leader.body.kinematic = true;
            leader.congaLimit = limit;
            leader.endDelay = 1f;
        });
        var line = new Line { World = world, Leader = leader };
        // Lets the leader start up before anyone joins; after this frame its own body is in the
        // line.
        line.Frame();
        return line;
    }

    /// <summary>
    /// The member starts loose, with no one to follow. The round tuning values are what the
    /// expected numbers rest on: a push of 10, a turn of 90 × 0.02 = 1.8° a step, and braking of 3
    /// per unit of speed up to 5.
    /// </summary>
    private static CongaFollower Member(Line line, string name, Vector3 at, Vector3? facing = null, bool withHead = false)
    {
        var w = line.World;
        CongaFollower f = null!;
        w.BuildAndAwaken(() =>
        {
            var root = Obj(w, name, Vector3.Zero);
            f = root.AddBehaviour<CongaFollower>();
            f.body = Body(w, root, at, facing ?? Vector3.UnitZ);
            f.moveForce = 10f;
            f.turnSpeed = 90f;
            f.stopForce = 3f;
            f.maxStopForce = 5f;
            f.followDistance = 1f;
            if (withHead)
            {
                var head = Obj(w, "Rig", Vector3.Zero, root).AddBehaviour<HeadIK>();
                head.body = f.body.Transform;
                head.neck = Obj(w, "Neck", at + Vector3.UnitY, f.body.Object).Transform;
                head.maxNeckRotation = 75f;
            }
        });
        return f;
    }

    /// <summary>Makes <paramref name="m"/> a member walking to the slot behind the leader, last in the line.</summary>
    private static void BehindLeader(Line line, CongaFollower m)
    {
        // Set by hand because JoinCongaLine would pick the last entry, which in these tests is a
        // neighbour placed there as an obstacle. Call this after the neighbours have been added,
        // so that the member stays last.
        m.following = line.Leader.body!.Transform;
        line.Entries.Add(m.body!.Transform);
    }

    [Fact]
    public void The_first_to_join_follows_the_leader_the_second_the_first_and_each_head_looks_at_the_one_in_front()
    {
        var line = MakeLine();
        var first = Member(line, "First", new Vector3(0f, 0f, -5f), withHead: true);
        var second = Member(line, "Second", new Vector3(0f, 0f, -8f), withHead: true);
        first.JoinCongaLine();
        second.JoinCongaLine();
        // Joining again changes nothing: the member would otherwise follow itself.
        second.JoinCongaLine();

        Assert.Same(line.Leader.body!.Transform, first.following);
        Assert.Same(first.body!.Transform, second.following);
        // Three entries also prove that the second call to JoinCongaLine added no duplicate.
        Assert.Equal([line.Leader.body.Transform, first.body.Transform, second.body!.Transform], line.Entries);
        Assert.Same(line.Leader.body.Transform, first.GetBehaviourInChildren<HeadIK>()!.overrideTarget);
        Assert.Same(first.body.Transform, second.GetBehaviourInChildren<HeadIK>()!.overrideTarget);
    }

    [Fact]
    public void A_loose_stranger_or_one_whose_leader_is_gone_gets_no_force_and_no_turn()
    {
        var line = MakeLine();
        var loose = Member(line, "Loose", new Vector3(3f, 0f, -3f), Vector3.UnitX);
        var member = Member(line, "Member", new Vector3(-3f, 0f, -3f), Vector3.UnitX);
        member.JoinCongaLine();
        // Destroying the leader's root takes its body along, and that body is what the member
        // follows.
        line.Leader.Object.Destroy();
        line.Frame();
        // Whatever the step around the destruction did to the member is wiped here, so that the
        // assertions judge only the next step.
        member.body!.Velocity = Vector3.Zero;
        member.body.Transform.Rotation = Mathx.LookRotation(Vector3.UnitX);
        line.Frame();
        foreach (var f in new[] { loose, member })
        {
            Assert.Equal(Vector3.Zero, f.body!.Velocity);
            Assert.True(Mathx.Approximately(Vector3.UnitX, f.body.Transform.Forward));
        }
    }

    /// <summary>
    /// q is the squared distance to the slot, 0.5² = 0.25 and 0.6² = 0.36, so the two rows bracket
    /// the threshold without fixing its exact value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]   // q = 0.25: in line from the next step
    [InlineData(0.6f, false)]  // q = 0.36: still walking to the slot
    public void A_member_this_far_from_its_slot_is_in_line_after_one_step(float fromSlot, bool inLine)
    {
        var line = MakeLine();
        // The slot is 1 behind the leader: (0, 0, −1).
        var m = Member(line, "M", new Vector3(0f, 0f, -1f - fromSlot));
        m.JoinCongaLine();
        line.Frame();
        Assert.Equal(inLine, m.HasReachedBack);
    }

    /// <summary>A member put in line (one step on its slot), then placed <paramref name="behind"/> the leader moving at <paramref name="v"/>.</summary>
    private static (Line, CongaFollower) InLine(float behind, Vector3 v)
    {
        var line = MakeLine();
        var m = Member(line, "M", new Vector3(0f, 0f, -1f));
        m.JoinCongaLine();
        line.Frame();
        Assert.True(m.HasReachedBack);
        // Being in line was settled by the frame above, so moving the body now tests the in-line
        // rules rather than the walk to the slot.
        m.body!.Position = new Vector3(0f, 0f, -behind);
        m.body.Velocity = v;
        return (line, m);
    }

    [Theory]
    [InlineData(1.5f, 0f, 0.1f)]      // farther than followDistance: the push, moveForce / mass × step = 0.1
    [InlineData(1f, 2f, -0.05f)]      // exactly followDistance: brakes, min(2 × 3, 5) = 5 against the motion
    [InlineData(1f, 1f, -0.03f)]      // slower: 1 × 3 = 3
    [InlineData(0.5f, 0f, 0f)]        // close and at rest: nothing at all
    public void In_line_a_member_pushes_only_when_strictly_farther_than_followDistance_and_brakes_otherwise(float behind, float speed, float dv)
    {
        var (line, m) = InLine(behind, new Vector3(0f, 0f, speed));
        line.Frame();
        // Forces become velocity through mass and step: the capped brake of 5 gives 5 / 2 × 0.02 =
        // 0.05, and the uncapped 3 gives 0.03.
        Assert.Equal(speed + dv, m.body!.Velocity.Z, 4);
        Assert.Equal(0f, m.body.Velocity.X, 5);
    }

    /// <summary>The member's push in its next step, read from its change of velocity.</summary>
    private static Vector3 Push(Line line, CongaFollower m)
    {
        Vector3 v0 = m.body!.Velocity;
        line.Frame();
        // Inverts Δv = F / mass × step: a change of 0.1 reads as 0.1 × 2 / 0.02 = 10.
        return (m.body.Velocity - v0) * Mass / Step;
    }

    [Fact]
    public void A_neighbour_at_1_weighs_085_and_the_blend_runs_again_for_every_later_entry()
    {
        // The member walks to its slot at (0, 0, −1) from (0, 0, −9): F points +z. A neighbour 1 to its
        // right pushes it left with weight 0.85.
        Vector3 Expected(int blends)
        {
            Vector3 f = new(0f, 0f, 10f), a = new(-0.85f * 10f, 0f, 0f);
            // Each pass adds the same avoidance and rescales to 10, so repeats lean further left:
            // one blend gives about (−6.5, 0, 7.6), three give about (−9.7, 0, 2.5).
            for (int i = 0; i < blends; i++) f = Vector3.Normalize(f + a) * 10f;
            return f;
        }

        foreach (int later in new[] { 0, 2 })
        {
            var line = MakeLine();
            var neighbour = Member(line, "Neighbour", new Vector3(1f, 0f, -9f));
            line.Entries.Add(neighbour.body!.Transform);
            // These stand far outside the range of 2 and add no avoidance of their own, but each
            // one still triggers another blend of what the neighbour left. They are loose, so they
            // do not move.
            for (int i = 0; i < later; i++) line.Entries.Add(Member(line, $"Far {i}", new Vector3(50f + i, 0f, 50f)).body!.Transform);
            var m = Member(line, "M", new Vector3(0f, 0f, -9f));
            BehindLeader(line, m);

            Vector3 push = Push(line, m);
            // One blend for the neighbour and one for each entry after it; the member's own entry,
            // last in the list, adds none.
            Vector3 want = Expected(1 + later);
            Assert.True(Vector3.Distance(want, push) < 1e-3f, $"{later} later entries: pushed {push}, expected {want}");
        }
    }

    [Theory]
    [InlineData(2f, false)]     // at 2: not counted
    [InlineData(1.99f, true)]
    public void A_neighbour_at_2_or_more_is_not_counted(float apart, bool counted)
    {
        var line = MakeLine();
        var neighbour = Member(line, "Neighbour", new Vector3(apart, 0f, -9f));
        line.Entries.Add(neighbour.body!.Transform);
        var m = Member(line, "M", new Vector3(0f, 0f, -9f));
        BehindLeader(line, m);
        Vector3 push = Push(line, m);
        // The neighbour is on the right, so counting it shows as a push to the left. The slot is 8
        // away, so the own-slot limit plays no part here.
        Assert.Equal(counted, push.X < -1e-3f);
    }

    [Fact]
    public void A_neighbour_farther_than_the_own_slot_is_not_counted()
    {
        var line = MakeLine();
        // The slot (0, 0, −1) is 1.5 away; the neighbour 1.6 away (under 2, but beyond the slot).
        var neighbour = Member(line, "Neighbour", new Vector3(1.6f, 0f, -2.5f));
        line.Entries.Add(neighbour.body!.Transform);
        var m = Member(line, "M", new Vector3(0f, 0f, -2.5f));
        BehindLeader(line, m);
        Vector3 push = Push(line, m);
        Assert.Equal(0f, push.X, 4);
    }

    [Fact]
    public void Neighbours_straight_ahead_swing_the_avoidance_sideways_first()
    {
        var line = MakeLine();
        // A neighbour 1 ahead on the way to the slot: the avoidance points straight back (dot −1).
        var neighbour = Member(line, "Neighbour", new Vector3(0f, 0f, -8f));
        line.Entries.Add(neighbour.body!.Transform);
        var m = Member(line, "M", new Vector3(0f, 0f, -9f));
        BehindLeader(line, m);
        Vector3 push = Push(line, m);

        Assert.Equal(-1f, m.avoidanceDot, 4);
        // A = −0.85 × 10 along z, turned by 90 × 0.02 = 1.8° towards +x, then blended with F.
        Vector3 a = Mathx.Rotate(Mathx.AngleAxis(1.8f, Mathx.Up), new Vector3(0f, 0f, -8.5f));
        // Without the swing both vectors would lie on z and sum to 10 − 8.5 = 1.5, which rescales
        // to a full push of 10 straight at the neighbour.
        Vector3 want = Vector3.Normalize(new Vector3(0f, 0f, 10f) + a) * 10f;
        Assert.True(Vector3.Distance(want, push) < 1e-3f, $"pushed {push}, expected {want}");
        // The colour of the last debug ray tells which branch ran: blue with the swing, green
        // without it.
        Assert.Equal(Color.Blue, line.World.Debug.Lines[^1].Color);
    }

    [Fact]
    public void Neighbours_off_to_the_side_are_blended_without_a_swing()
    {
        var line = MakeLine();
        // Back and to the side: dot about −0.5, no swing; the debug ray is green.
        var neighbour = Member(line, "Neighbour", new Vector3(0.8f, 0f, -8.5f));
        line.Entries.Add(neighbour.body!.Transform);
        var m = Member(line, "M", new Vector3(0f, 0f, -9f));
        BehindLeader(line, m);
        line.Frame();
        Assert.InRange(m.avoidanceDot, -0.7f, 0f);
        Assert.Equal(Color.Green, line.World.Debug.Lines[^1].Color);
    }

    [Fact]
    public void Entries_that_are_gone_or_on_the_member_itself_neither_stall_nor_divide_by_zero()
    {
        var line = MakeLine();
        // About 0.71 from where the member will stand, close enough to push it aside if it still
        // counted.
        var gone = Member(line, "Gone", new Vector3(0.5f, 0f, -8.5f));
        line.Entries.Add(gone.body!.Transform);
        gone.Object.Destroy();
        line.Frame();
        // At distance zero there is no direction to push in; normalising that offset would yield
        // NaN and spoil the force.
        var onTop = Member(line, "OnTop", new Vector3(0f, 0f, -9f));
        line.Entries.Add(onTop.body!.Transform);
        var m = Member(line, "M", new Vector3(0f, 0f, -9f));
        BehindLeader(line, m);

        // A clean push of 10 towards the slot means neither entry contributed anything.
        Vector3 push = Push(line, m);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), push) < 1e-3f, $"pushed {push}");
        Assert.Equal(0f, m.avoidanceDot);
    }

    [Fact]
    public void A_joining_member_turns_towards_its_push_at_its_turn_speed()
    {
        var line = MakeLine();
        var m = Member(line, "M", new Vector3(-9f, 0f, -1f), Vector3.UnitZ);
        m.JoinCongaLine();
        line.Frame();
        // The slot lies along +x, 90° to the right: one step turns 90 × 0.02 = 1.8°.
        float turned = Mathx.SignedAngle(Vector3.UnitZ, m.body!.Transform.Forward, Mathx.Up);
        Assert.Equal(1.8f, turned, 3);
    }

    /// <summary>Joins <paramref name="member"/> from a routine started in a frame step, as the handshake does.</summary>
    private sealed class JoinLater : Behaviour
    {
        public CongaFollower? member;
        public bool go;

        protected override void OnFrame()
        {
            if (!go) return;
            // Cleared before starting, so that later frames do not start a second routine.
            go = false;
            StartRoutine(Join());
        }

        private IEnumerator Join()
        {
            // Puts the join off to the next frame, where routines resume after the frame steps, so
            // the leader has already done its check for that frame.
            yield return null;
            member!.JoinCongaLine();
        }
    }

    [Fact]
    public void With_a_limit_of_5_the_ending_starts_on_the_leaders_frame_step_after_the_fourth_joined()
    {
        var line = MakeLine(limit: 5);
        // The limit counts the leader as well: one leader and three members make four entries, one
        // short of the ending.
        for (int i = 0; i < 3; i++) Member(line, $"M{i}", new Vector3(0f, 0f, -2f - i)).JoinCongaLine();
        var fourth = Member(line, "Fourth", new Vector3(0f, 0f, -6f));
        var joiner = line.World.CreateObject("Joiner").AddBehaviour<JoinLater>();
        joiner.member = fourth;
        joiner.go = true;

        line.Frame(); // the routine starts
        line.Frame(); // it resumes after the frame steps: the fourth joins
        Assert.Equal(5, line.Entries.Count);
        Assert.False(line.Leader.Ending);
        line.Frame(); // the leader's next frame step sees it
        Assert.True(line.Leader.Ending);
    }

    [Fact]
    public void The_leader_drops_entries_left_by_an_earlier_visit_and_keeps_a_live_line_in_order()
    {
        SceneObject? stale = null, live = null;
        var line = MakeLine(limit: 3, before: w =>
        {
            stale = Obj(w, "Old", Vector3.Zero);
            live = Obj(w, "Live", Vector3.Zero);
            var entries = CongaFollower.CongaFollowers(w);
            entries.Add(stale.Transform);
            entries.Add(live.Transform);
            stale.Destroy();
            // Carries out the destruction, so the leader finds a dead entry when it starts.
            w.Tick(Step);
        });
        Assert.Equal([live!.Transform, line.Leader.body!.Transform], line.Entries);
        // With the dead entry counted, the line would hold three and reach the limit; once it is
        // dropped only two remain.
        Assert.False(line.Leader.Ending);
    }

    /// <summary>
    /// Sets up a line that ends as soon as one member joins, since the leader and that member
    /// already make the limit of 2. The GameManager, AudioPolice and card are made before the
    /// leader, while the card and the next scene are handed to it only after its first frame.
    /// </summary>
    private static (Line Line, Label Title, Label Byline, SceneObject Card) WithCard(string? nextScene)
    {
        Label? title = null, byline = null;
        SceneObject? card = null;
        var line = MakeLine(limit: 2, before: w =>
        {
            RegisterEmptyScenes(w, "Next");
            w.CreateObject("GameManager").AddBehaviour<GameManager>();
            w.CreateObject("AudioPolice").AddBehaviour<AudioPolice>().limit = 4;
            card = w.CreateObject("Card");
            title = Obj(w, "Title", Vector3.Zero, card).AddBehaviour<Label>();
            byline = Obj(w, "Byline", Vector3.Zero, card).AddBehaviour<Label>();
        });
        line.Leader.canvasAnim = card;
        line.Leader.nextScene = nextScene;
        return (line, title!, byline!, card!);
    }

    [Fact]
    public void The_ending_silences_the_footsteps_at_once_then_shows_the_card_types_the_byline_and_loads_the_next_scene()
    {
        var (line, title, byline, card) = WithCard("Next");
        // The leader switched the card off before its first frame; the card is set up after, so switch it off here.
        card.SetActive(false);
        Member(line, "M", new Vector3(0f, 0f, -3f)).JoinCongaLine();
        // One frame is enough for the leader to see the full line and ban the footsteps; the card
        // still has to wait out endDelay.
        line.Frame();
        Assert.True(line.Leader.Ending);
        Assert.True(AudioPolice.Instance(line.World)!.banAll);
        Assert.False(card.ActiveSelf);

        // Just past the endDelay of 1 s, so the card and title are up.
        Run(line.World, 1.1f, Step);
        Assert.True(card.ActiveSelf);
        Assert.Equal(CongaLeader.Title, title.text);
        Run(line.World, 4f, Step);
        // Neither nearly empty nor nearly complete, which shows the byline is typed out over time
        // rather than set at once.
        Assert.InRange(byline.text.Length, 10, CongaLeader.Byline.Length - 10);
        Run(line.World, 4.2f, Step);
        Assert.Equal(CongaLeader.Byline, byline.text);
        Assert.Equal("Next", line.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_a_next_scene_the_ending_only_silences_the_footsteps(string? next)
    {
        var (line, title, _, card) = WithCard(next);
        card.SetActive(false);
        Member(line, "M", new Vector3(0f, 0f, -3f)).JoinCongaLine();
        // Longer than the roughly 9.3 s in which the test above sees its whole ending, so a card
        // or scene that was merely late would be caught.
        Run(line.World, 12f, Step);
        // Shows that the ending did start, so the untouched card below is not just the result of a
        // line that never filled.
        Assert.True(AudioPolice.Instance(line.World)!.banAll);
        Assert.False(card.ActiveSelf);
        Assert.Equal("", title.text);
        Assert.Equal("", line.World.Scenes.ActiveSceneName);
    }
}
