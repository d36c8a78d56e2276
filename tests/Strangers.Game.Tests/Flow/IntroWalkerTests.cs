using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Flow;

public class IntroWalkerTests
{
    private const float Dt = 0.0625f;

    private sealed class Intro
    {
        public required World World;
        public required RecordingHost Host;
        public IntroWalker Walker = null!;
        public KeyboardController Controller = null!;
        public HandShakeMan Stranger = null!;
        public UIGroup Tutorial = null!;
        public SceneObject Titles = null!;
        public Label Title = null!;
        public Label Byline = null!;
        public SceneObject CloseupCam = null!;
        public Transform Pivot = null!;

        public Vector3 BodyPosition
        {
            get => Controller.body!.Position;
            set => Controller.body!.Position = value;
        }

        public void Frame() => World.Tick(Dt);

        public void For(float seconds) => Run(World, seconds, Dt);

        /// <summary>Runs frames until the condition holds; returns the game time then.</summary>
        public float Until(Func<bool> condition, float limit = 30f)
        {
            while (!condition())
            {
                Assert.True(World.Time.Time < limit, "timed out");
                Frame();
            }
            return World.Time.Time;
        }
    }

    /// <summary>A scene named <paramref name="sceneName"/> with the game manager, the ad bridge, a player body at x = 0, a stranger and the intro.</summary>
    private static Intro Make(string sceneName = "Handshake", float startX = 0f)
    {
        var (world, host, _) = NewWorld();
        var intro = new Intro { World = world, Host = host };
        RegisterEmptyScenes(world, "Crowd");
        RegisterStartScene(world, sceneName, w =>
        {
            var body = Obj(w, "PlayerBody", new Vector3(startX, 0f, 0f));
            var rb = body.AddBehaviour<RigidBody>();
            rb.kinematic = true;
            rb.useGravity = false;
            intro.Controller = body.AddBehaviour<KeyboardController>();
            intro.Controller.body = rb;

            var strangerBody = Obj(w, "StrangerBody", new Vector3(6f, 0f, 2f));
            intro.Stranger = Obj(w, "Stranger", Vector3.Zero).AddBehaviour<HandShakeMan>();
            intro.Stranger.body = strangerBody.Transform;

            var canvas = w.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var tutorial = Obj(w, "Tutorial", Vector3.Zero, canvas);
            intro.Tutorial = tutorial.AddBehaviour<UIGroup>();
            intro.Tutorial.alpha = 0f;
            intro.Titles = Obj(w, "Titles", Vector3.Zero, canvas);
            intro.Title = Obj(w, "Title", Vector3.Zero, intro.Titles).AddBehaviour<Label>();
            intro.Byline = Obj(w, "Byline", Vector3.Zero, intro.Titles).AddBehaviour<Label>();

            intro.Pivot = Obj(w, "CloseupPivot", Vector3.Zero).Transform;
            intro.CloseupCam = Obj(w, "CloseupCam", Vector3.Zero, intro.Pivot.Object);
            intro.CloseupCam.AddBehaviour<Camera>();
            intro.CloseupCam.SetActive(false);

            intro.Walker = w.CreateObject("Intro").AddBehaviour<IntroWalker>();
            var iw = intro.Walker;
            iw.keyboardController = intro.Controller;
            iw.targetXPosition = 2f;
            iw.tutorialGroup = intro.Tutorial;
            iw.startDelay = 1f;
            iw.tutorialFadeTime = 0.5f;
            iw.tutorialDelay = 0.5f;
            iw.handShakeMan = intro.Stranger;
            iw.titleAnimator = intro.Titles;
            iw.closeUpDelay = 1f;
            iw.closeupCamPivot = intro.Pivot;
            iw.closeupCam = intro.CloseupCam;
            iw.titleDelay = 1f;
            iw.nextScene = "Crowd";
        });
        world.Scenes.LoadNow(sceneName);
        world.Tick(Dt);
        return intro;
    }

    [Fact]
    public void The_handshake_scene_plays_from_the_opening_title_to_the_next_scene()
    {
        var s = Make();
        // Opening: control taken, title set, byline typing, an interstitial asked for.
        Assert.True(s.Controller.mindControlled);
        Assert.Equal("初识", s.Title.text);
        Assert.True(s.Byline.text.Length < 3);
        Assert.Equal(1, s.Host.Count("showLog"));
        Assert.Contains("调了插屏", s.World.Log.Lines);

        // The walk-in starts after the start delay and lasts until the body reaches x = 2.
        s.Until(() => s.World.Time.Time >= 0.99f);
        Assert.Equal(Vector2.Zero, s.Controller.moveInput);
        s.Frame();
        Assert.Equal(new Vector2(1f, 0f), s.Controller.moveInput);
        s.For(0.5f);
        Assert.True(s.Controller.mindControlled);
        s.BodyPosition = new Vector3(2f, 0f, 0f);
        s.Frame();
        Assert.False(s.Controller.mindControlled);
        float released = s.World.Time.Time;

        // The hint fades in after the tutorial delay; a handshake now does not shorten the wait.
        s.Until(() => s.Tutorial.alpha > 0f);
        Assert.InRange(s.World.Time.Time - released, 0.5f, 0.5f + 2 * Dt);
        s.Until(() => s.Tutorial.alpha >= 1f);
        s.Stranger.shaking = true;
        s.BodyPosition = new Vector3(3.99f, 0f, 0f);
        s.For(2f);
        Assert.Equal(1f, s.Tutorial.alpha);
        Assert.False(s.CloseupCam.ActiveSelf);

        // The opening title went when its four seconds of typing ended.
        Assert.False(s.Titles.ActiveSelf);
        Assert.Equal(IntroWalker.OpeningByline, s.Byline.text);

        // Exactly 2 units from where the hint appeared ends the wait; the hint fades out.
        s.BodyPosition = new Vector3(4f, 0f, 0f);
        s.Frame();
        float moved = s.World.Time.Time;
        s.Frame();
        Assert.InRange(s.Tutorial.alpha, 0.01f, 0.99f);

        // The close-up after the close-up delay: halfway between the two, looking across the line between them.
        float closeUp = s.Until(() => s.CloseupCam.ActiveSelf);
        Assert.InRange(closeUp - moved, 1f - 1e-3f, 1f + 2 * Dt);
        Assert.Equal(new Vector3(5f, 0f, 1f), s.Pivot.Position);
        Vector3 look = Vector3.Normalize(new Vector3(2f, 0f, -2f));
        Assert.True((s.Pivot.Forward - look).Length() < 1e-4f, $"looks along {s.Pivot.Forward}");

        // The closing title after the title delay, the byline typed over 3 s, then the next scene.
        float card = s.Until(() => s.Titles.ActiveSelf);
        Assert.InRange(card - closeUp, 1f - 1e-3f, 1f + 2 * Dt);
        Assert.Equal("结伴", s.Title.text);
        s.World.Log.Clear();
        float typed = s.Until(() => s.Byline.text == IntroWalker.HandshakeByline);
        Assert.InRange(typed - card, 3f - 1e-3f, 3f + 2 * Dt);
        Assert.Equal(new[] { "Crowd" }, s.World.Log.Lines.Take(1));
        s.Frame();
        Assert.Equal("Crowd", s.World.Scenes.ActiveSceneName);
    }

    [Theory]
    // How far apart the pair stand at the close-up, the span its placement frames, and how far back the camera stands then.
    [InlineData(1.2f, 1.5f, 1f)] // nearer than the span: as placed
    [InlineData(3f, 1.5f, 2f)]   // twice the span apart (he walked on after the handshake): twice as far back
    [InlineData(3f, 0f, 1f)]     // no span: as placed, whatever the distance
    public void The_close_up_stands_back_along_its_line_for_a_pair_farther_apart_than_it_frames(float apart, float span, float back)
    {
        var s = Make(startX: 5f);
        s.Walker.closeupSpan = span;
        var placed = new Vector3(0f, 2f, 3f);
        s.CloseupCam.Transform.LocalPosition = placed;
        s.Until(() => s.Tutorial.alpha >= 1f);
        s.BodyPosition = new Vector3(6f - apart, 0f, 2f); // the stranger's body is at (6, 0, 2)
        s.Stranger.shaking = true;
        s.Until(() => s.CloseupCam.ActiveSelf);
        Vector3 at = s.CloseupCam.Transform.LocalPosition;
        Assert.True(Mathx.Approximately(placed * back, at), $"the camera stands at {at}");
    }

    [Fact]
    public void The_walk_in_ending_and_the_hint_fading_in_allocate_nothing()
    {
        // The smaller count of two runs: the runtime now and then allocates on the running thread on
        // its own, while a wait or fade the script makes at its beat allocates in both.
        long fewest = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            var s = Make();
            s.For(4.5f); // the opening byline typed, the walk-in still waiting for the body
            Assert.True(s.Controller.mindControlled);
            Func<bool> shown = () => s.Tutorial.alpha >= 1f;
            // The released controller's first look for a joystick (this fixture has none) indexes its type once per world.
            Joystick.Instance(s.World);
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.BodyPosition = new Vector3(2f, 0f, 0f);
            s.Until(shown);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(s.Controller.mindControlled);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_walker_already_past_the_target_is_released_when_the_start_delay_ends()
    {
        var s = Make(startX: 5f);
        s.Until(() => !s.Controller.mindControlled);
        Assert.InRange(s.World.Time.Time, 1f, 1f + Dt);
        Assert.Equal(new Vector2(1f, 0f), s.Controller.moveInput);
    }

    [Fact]
    public void In_an_empty_titled_scene_the_empty_byline_still_takes_three_seconds()
    {
        var s = Make("Conga");
        s.Stranger.shaking = true;
        s.For(1.5f);
        s.BodyPosition = new Vector3(2f, 0f, 0f);
        s.For(1.5f);
        s.BodyPosition = new Vector3(10f, 0f, 0f);
        float card = s.Until(() => s.Titles.ActiveSelf && s.World.Time.Time > 4.5f);
        Assert.Equal("", s.Title.text);
        Assert.Equal("", s.Byline.text);
        s.World.Log.Clear();
        float loaded = s.Until(() => s.World.Log.Lines.Contains("Crowd"));
        Assert.InRange(loaded - card, 3f - 1e-3f, 3f + 2 * Dt);
    }

    [Theory]
    [InlineData("Handshake", "结伴", "后来我认识了越来越多朋友...........")]
    [InlineData("SumoCorridor", "", "")]
    [InlineData("WakeUp", "", "")]
    [InlineData("Crowd", "", "")]
    [InlineData("Avoid", "", "")]
    [InlineData("Conga", "", "")]
    [InlineData("", "", "")]
    [InlineData("handshake", null, null)]
    [InlineData("Playground", null, null)]
    public void The_closing_texts_follow_the_active_scene_name(string scene, string? title, string? byline)
    {
        var world = new World();
        IntroWalker walker = null!;
        world.Scenes.Register(scene, w => walker = w.CreateObject("Intro").AddBehaviour<IntroWalker>());
        if (scene != "") world.Scenes.LoadNow(scene);
        else walker = world.CreateObject("Intro").AddBehaviour<IntroWalker>();
        Assert.Equal(scene, world.Scenes.ActiveSceneName);
        Assert.Equal(title, walker.TitleText());
        Assert.Equal(byline, walker.BylineText());
    }
}
