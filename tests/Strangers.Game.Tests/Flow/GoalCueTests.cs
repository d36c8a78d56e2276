using System.Numerics;

namespace Strangers.Game.Tests.Flow;

/// <summary>
/// What shows the player whom to reach: the arrow at the screen's edge while the goal is out of
/// view, and the waiting stranger's wave while the player is in sight but not yet near.
/// </summary>
public class GoalCueTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A camera at the origin looking along +z on a 1600 × 900 screen, a canvas and the arrow.</summary>
    private static (World World, OffscreenCue Cue, UIImage Arrow, UIRect Rect, Transform Goal) ArrowRig()
    {
        var world = new World(new WorldOptions { ScreenWidth = 1600, ScreenHeight = 900 });
        world.CreateObject("Camera").AddBehaviour<Camera>().fieldOfView = 50f;
        var goal = world.CreateObject("Goal").Transform;
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>().referenceHeight = 900f;
        var cueObject = world.CreateObject("Cue", canvas);
        var rect = cueObject.AddBehaviour<UIRect>();
        var arrow = cueObject.AddBehaviour<UIImage>();
        arrow.shape = ImageShape.Arrow;
        var cue = cueObject.AddBehaviour<OffscreenCue>();
        cue.target = goal;
        cue.heightOffset = 0f;
        cue.margin = 50f;
        return (world, cue, arrow, rect, goal);
    }

    [Theory]
    // Where the goal stands, whether the arrow shows, and which way it points (degrees from screen right).
    [InlineData(0f, 0f, 10f, false, 0f)]   // straight ahead: on screen
    [InlineData(40f, 0f, 10f, true, 0f)]   // far to the right
    [InlineData(-40f, 0f, 10f, true, 180f)] // far to the left
    [InlineData(0f, 30f, 10f, true, 90f)]  // far above
    [InlineData(5f, 0f, -10f, true, 0f)]   // behind, a little to the right: the right edge, never the middle
    public void The_arrow_points_to_a_goal_out_of_view_from_the_screen_edge(float x, float y, float z, bool shown, float angle)
    {
        var (world, _, arrow, rect, goal) = ArrowRig();
        goal.Position = new Vector3(x, y, z);
        world.Tick(Dt);
        world.Tick(Dt);

        Assert.Equal(shown, arrow.Enabled);
        if (!shown) return;
        Assert.Equal(angle, arrow.angle, 0.5f);
        // On the edge it points to, inset by the margin (the canvas is 1600 × 900 units here).
        Vector2 p = rect.AnchoredPosition;
        Assert.True(MathF.Abs(MathF.Abs(p.X) - 750f) < 0.5f || MathF.Abs(MathF.Abs(p.Y) - 400f) < 0.5f, $"the arrow is at {p}");
    }

    [Fact]
    public void No_arrow_while_the_player_has_no_control_the_handshake_has_begun_or_the_closing_card_shows()
    {
        var (world, cue, arrow, _, goal) = ArrowRig();
        goal.Position = new Vector3(40f, 0f, 10f);
        var controller = world.CreateObject("Player").AddBehaviour<KeyboardController>();
        cue.controller = controller;
        var man = world.CreateObject("Stranger").AddBehaviour<HandShakeMan>();
        cue.handShakeMan = man;

        controller.mindControlled = true;
        world.Tick(Dt);
        Assert.False(arrow.Enabled);
        controller.mindControlled = false;
        world.Tick(Dt);
        Assert.True(arrow.Enabled);
        controller.freeze = true;
        world.Tick(Dt);
        Assert.False(arrow.Enabled);
        controller.freeze = false;
        man.shaking = true;
        world.Tick(Dt);
        Assert.False(arrow.Enabled);
        man.shaking = false;
        var card = world.CreateObject("TitleCard");
        cue.titleCard = card;
        world.Tick(Dt);
        Assert.False(arrow.Enabled);
        card.SetActive(false);
        world.Tick(Dt);
        Assert.True(arrow.Enabled);
    }

    [Fact]
    public void The_stranger_waves_while_the_player_is_in_sight_and_lowers_his_hand_when_near()
    {
        var world = new World();
        var body = world.CreateObject("Body").Transform;
        var rest = world.CreateObject("Rest", body.Object).Transform;
        rest.LocalPosition = new Vector3(-0.27f, -0.17f, 0.06f);
        var player = world.CreateObject("Player").Transform;
        var wave = world.CreateObject("Stranger").AddBehaviour<Beckoner>();
        wave.hand = rest;
        wave.player = player;
        wave.sightRange = 10f;
        wave.nearRange = 2.8f;

        float Height(float distance, float seconds = 1.5f)
        {
            player.Position = new Vector3(distance, 0f, 0f);
            for (float t = 0f; t < seconds; t += Dt) world.Tick(Dt);
            return rest.LocalPosition.Y;
        }

        Assert.Equal(-0.17f, Height(20f), 0.01f);              // out of sight
        Assert.Equal(-0.17f + 0.78f, Height(6f), 0.02f);       // in sight: raised
        Assert.True(wave.Waving);
        Assert.Equal(-0.17f, Height(2f), 0.01f);               // near: the other hand is offered instead
        Assert.False(wave.Waving);
    }

    [Fact]
    public void The_ring_under_a_leaning_stranger_lies_level_on_the_ground_below_his_body()
    {
        var world = new World();
        // A stranger made facing someone above him leans back; his body leans with him.
        var stranger = world.CreateObject("Stranger");
        stranger.Transform.Rotation = Mathx.LookRotation(new Vector3(-1f, 0.2f, 0f), Vector3.UnitY);
        var body = world.CreateObject("PhysicsBody", stranger).Transform;
        body.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var ring = world.CreateObject("Cue", stranger).AddBehaviour<Cue>();
        ring.body = body;
        ring.depth = 0.7f;
        world.Tick(Dt);

        Vector3 under = body.Position - new Vector3(0f, 0.7f, 0f);
        Assert.True(Mathx.Approximately(under, ring.Transform.Position), $"the ring is at {ring.Transform.Position}, not under the body at {under}");
        Assert.True(Mathx.Approximately(Vector3.UnitY, ring.Transform.Up), $"the ring's up is {ring.Transform.Up}");
    }
}
