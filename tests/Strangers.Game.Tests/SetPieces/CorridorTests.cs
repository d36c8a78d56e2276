using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.SetPieces;

public class CorridorTests
{
    private const float Frame = 1f / 64f;
    private static readonly Vector3 Start = new(-3f, 0.75f, 0.5f);

    /// <summary>
    /// A corridor with the band [−2, 2] around a floating player (leg stepping, controller, walker)
    /// standing at <see cref="Start"/>, the game manager, the ad bridge with a recording host, an
    /// ending card, an audio limiter, a spawner and two chargers (one of them without a clapper).
    /// </summary>
    private sealed class Fixture
    {
        public readonly World World;
        public readonly RecordingHost Host;
        public readonly RecordingAudio Audio;
        public readonly LegRig Player;
        public readonly KeyboardController Controller;
        public readonly Walker Walker;
        public readonly Corridor Corridor;
        public readonly SceneObject Card;
        public readonly AudioPolice Police;
        public readonly ChargerSpawner Spawner;
        public readonly Charger Clapping, Watching;

        public Fixture()
        {
            (World, Host, Audio) = NewWorld();
            RegisterEmptyScenes(World, "Next");
            World.CreateObject("GameManager").AddBehaviour<GameManager>();
            World.CreateObject("AdBridge").AddBehaviour<AndroidAdLib>();
            Police = World.CreateObject("AudioPolice").AddBehaviour<AudioPolice>();
            Police.limit = 4;
            Police.cooldown = 1f;

            Player = new LegRig(World);
            Player.Body.Transform.Position = Start;
            Player.Body.Transform.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY);
            Controller = Player.Character.AddBehaviour<KeyboardController>();
            Controller.body = Player.Body;
            Walker = Player.Character.AddBehaviour<Walker>();
            Walker.keyboardController = Controller;
            Walker.targetXPosition = 5f;
            Walker.startDelay = 100f; // the opening walk-in stays out of the way
            Walker.respawnDelay = 0.5f;

            Card = World.CreateObject("Card");
            World.CreateObject("Title", Card).AddBehaviour<Label>();
            World.CreateObject("Byline", Card).AddBehaviour<Label>();

            var template = new CodeTemplate("TestCharger", root => root.AddBehaviour<Charger>());
            Corridor? corridor = null;
            ChargerSpawner? spawner = null;
            World.BuildAndAwaken(() =>
            {
                corridor = World.CreateObject("Corridor").AddBehaviour<Corridor>();
                corridor.player = Player.Body.Transform;
                corridor.minZ = -2f;
                corridor.maxZ = 2f;
                corridor.endDelay = 1f;
                corridor.canvasAnim = Card;
                corridor.nextScene = "Next";
                spawner = World.CreateObject("Spawner").AddBehaviour<ChargerSpawner>();
                spawner.chargerPrefab = template;
                spawner.direction = Vector3.UnitZ;
                spawner.minCooldown = spawner.maxCooldown = 0.25f;
            });
            Corridor = corridor!;
            Spawner = spawner!;
            Clapping = Charger("Clapping", new Vector3(2f, 0.75f, 6f), withClapper: true);
            Watching = Charger("Watching", new Vector3(6f, 0.75f, -6f), withClapper: false);
        }

        private Charger Charger(string name, Vector3 at, bool withClapper)
        {
            var o = World.CreateObject(name);
            var body = World.CreateObject("PhysicsBody", o);
            body.Transform.Position = at;
            var rb = body.AddBehaviour<RigidBody>();
            rb.useGravity = false;
            var c = o.AddBehaviour<Charger>();
            c.body = rb;
            c.turnSpeed = 90f;
            c.minZ = -10f;
            c.maxZ = 10f;
            if (withClapper)
            {
                var clapper = o.AddBehaviour<Clapper>();
                clapper.hands = [World.CreateObject("L", body).Transform, World.CreateObject("R", body).Transform];
                clapper.hands[0].LocalPosition = new Vector3(-0.25f, 0f, 0.25f);
                clapper.hands[1].LocalPosition = new Vector3(0.25f, 0f, 0.25f);
                clapper.clapSpeed = 10f;
                clapper.clapCurveIn = clapper.clapCurveOut = Curve.Linear(0f, 0f, 1f, 1f);
            }
            return c;
        }

        public Vector3 Body => Player.Body.Position;
        public int Ads => Host.Count("showLog");
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(Frame); }
    }

    [Theory]
    // z of the player on a frame, and whether it counts as inside the band (both ends do).
    [InlineData(2f, true)]
    [InlineData(-2f, true)]
    [InlineData(2.001f, false)]
    [InlineData(-2.001f, false)]
    public void The_band_holds_both_its_ends(float z, bool inside)
    {
        var f = new Fixture();
        f.Frames(2);
        f.Player.Body.Position = f.Body.withZ(z).withX(1f);
        f.Frames(1);
        Assert.Equal(inside ? 0 : 1, f.Ads);
        Assert.Equal(inside ? z : Start.Z, f.Body.Z, 5);
        Assert.Equal(inside ? 1f : Start.X, f.Body.X, 5);
    }

    [Theory]
    // z of the player; how strongly the band's warning shows (0: hidden) and on which line.
    [InlineData(0f, 0f, 0f)]        // mid-band
    [InlineData(0.9f, 0f, 0f)]      // farther than its distance from either line
    [InlineData(1.5f, 0.5f, 2f)]    // half way in: the north line, beside him
    [InlineData(-1.75f, 0.75f, -2f)] // the south line
    [InlineData(2f, 1f, 2f)]        // on the line, still inside
    [InlineData(2.5f, 0f, 0f)]      // over it: he is put back, no warning meanwhile
    public void The_band_line_glows_beside_the_player_as_he_nears_it(float z, float strength, float lineZ)
    {
        var f = new Fixture();
        SceneObject o = null!;
        Visual visual = null!;
        BandWarning warning = null!;
        f.World.BuildAndAwaken(() =>
        {
            o = f.World.CreateObject("Band Warning");
            visual = o.AddBehaviour<Visual>();
            warning = o.AddBehaviour<BandWarning>();
            warning.corridor = f.Corridor;
            warning.nearDistance = 1f;
        });
        f.Frames(2);
        f.Player.Body.Position = f.Body.withZ(z).withX(1f);
        f.Frames(1);

        Assert.Equal(strength, warning.Strength, 4);
        Assert.Equal(strength > 0f, visual.Enabled);
        if (strength > 0f) Assert.True(Mathx.Approximately(new Vector3(1f, 0f, lineZ), o.Transform.Position), $"shown at {o.Transform.Position}");
    }

    [Fact]
    public void An_exit_asks_for_one_ad_and_the_reset_repeats_until_the_teleport_takes_effect()
    {
        var f = new Fixture();
        f.Frames(2);
        f.Controller.moveInput = new Vector2(0f, 1f);

        // A teleport that cannot take effect (a foot goal gone): the player stays out, one ad only,
        // and the walk-in is asked for again every frame, so it never gets past its delay: he stands.
        var foot = f.Player.Legs.leftTarget;
        f.Player.Legs.leftTarget = null;
        f.Player.Body.Position = new Vector3(4f, 0.75f, 3f);
        f.Frames(60);
        Assert.Equal(1, f.Ads);
        Assert.Equal(4f, f.Body.X, 3);
        Assert.False(f.Corridor.PlayerInBand);
        Assert.True(f.Controller.mindControlled);
        Assert.Equal(Vector2.Zero, f.Controller.moveInput);

        // Once the teleport works the player is back where he stood before the first frame, facing
        // as he did, and walked in along +x after the respawn delay.
        f.Player.Legs.leftTarget = foot;
        f.Frames(1);
        BodyRig.AssertNear(Start, f.Body, 1e-4f);
        BodyRig.AssertNear(Vector3.UnitX, f.Player.Body.Transform.Forward, 1e-4f);
        BodyRig.AssertNear(f.Player.LeftRoot.Position.withY(0f), f.Player.LeftFoot.Position, 1e-4f);
        f.Frames(1);
        Assert.True(f.Corridor.PlayerInBand);
        f.Frames(33);
        Assert.Equal(new Vector2(1f, 0f), f.Controller.moveInput);
        Assert.Equal(1, f.Ads);

        // Every new exit asks again.
        f.Player.Body.Position = new Vector3(0f, 0.75f, -2.5f);
        f.Frames(3);
        Assert.Equal(2, f.Ads);
    }

    [Fact]
    public void A_player_who_is_outside_on_the_first_frame_asks_for_one_ad_however_long_he_stays()
    {
        var f = new Fixture();
        f.Player.Body.Position = new Vector3(0f, 0.75f, 7f); // moved out before the corridor's first frame
        f.Frames(120);
        Assert.Equal(1, f.Ads);
        Assert.Equal(7f, f.Body.Z, 4);
    }

    [Fact]
    public void Stopping_the_chargers_turns_them_to_the_player_with_applause_in_silence_then_shows_the_card_and_loads_the_next_scene()
    {
        var f = new Fixture();
        f.Frames(60);
        Assert.Contains(f.World.FindAll<Charger>(), c => c.Object.Name == "TestCharger");

        f.Corridor.StopChargers();
        int chargers = f.World.FindAll<Charger>().Count;
        Assert.False(f.Spawner.Enabled);
        Assert.All(f.World.FindAll<Charger>(), c => Assert.Same(f.Player.Body.Transform, c.lookAt));
        Assert.True(f.Clapping.GetBehaviour<Clapper>()!.IsClapping);
        var applause = Assert.Single(f.Audio.OneShots(Corridor.ApplauseEvent));
        Assert.Equal(Vector3.Zero, applause.Position);
        Assert.True(f.Police.banAll);
        Assert.False(f.Police.RequestAudio(f.Player.Character, 9f));

        // The card after the end delay, the byline typed over 8 s, then the next scene.
        f.Frames(60);
        Assert.False(f.Card.ActiveSelf);
        f.Frames(8);
        Assert.True(f.Card.ActiveSelf);
        Assert.Equal(Corridor.Title, f.Card.Find("Title")!.GetBehaviour<Label>()!.text);
        f.Frames(64 * 4);
        string half = f.Card.Find("Byline")!.GetBehaviour<Label>()!.text;
        Assert.InRange(half.Length, Corridor.Byline.Length / 2 - 3, Corridor.Byline.Length / 2 + 3);
        Assert.Equal(chargers, f.World.FindAll<Charger>().Count);
        Assert.All(f.World.FindAll<Charger>(), c => Assert.True(c.Object.IsAlive()));
        f.Frames(64 * 4 + 4);
        Assert.Equal("Next", f.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_corridor_takes_the_card_off_before_its_first_frame()
    {
        var f = new Fixture();
        Assert.True(f.Card.ActiveSelf);
        f.Frames(1);
        Assert.False(f.Card.ActiveSelf);
    }
}
