/*
 * Plays EndScene through a small "WakeUp" scene, from holding the player still at the opening to
 * the card, the typed byline and the load of the next scene. Make registers and loads that scene
 * and ticks once, so each test begins at 0.125 s with the references in Wake filled in. From there
 * the tests advance time with For and read the audio records, the labels and the world log to see
 * on which frame something happened.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Flow;

public class EndSceneTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding and a delay
    /// ends on a predictable frame: 1.5 s is 12 frames.
    /// </summary>
    private const float Dt = 0.125f;
    private const string Ambience = "event:/Story/morning";

    private sealed class Wake
    {
        public required World World;
        public required RecordingAudio Audio;
        /// <summary>
        /// This and the fields below are assigned by the build callback in Make, so they are null
        /// until the scene is loaded.
        /// </summary>
        public EndScene End = null!;
        public KeyboardController Controller = null!;
        public SceneObject Card = null!;
        public Label Title = null!;
        public Label Byline = null!;

        public void For(float seconds) => Run(World, seconds, Dt);

        /// <summary>
        /// Counts log lines that equal the scene's name, which stand for requested loads: the line
        /// is there one frame before the scene becomes the active one.
        /// </summary>
        public int Loads(string scene) => World.Log.Lines.Count(l => l == scene);

        public bool AmbienceStarted => Audio.Records.Any(r => r.Kind == AudioEventKind.Start && r.Path == Ambience);
    }

    private static Wake Make()
    {
        var (world, _, audio) = NewWorld();
        var s = new Wake { World = world, Audio = audio };
        RegisterEmptyScenes(world, "Finale");
        RegisterStartScene(world, "WakeUp", w =>
        {
            var body = Obj(w, "PlayerBody", Vector3.Zero);
            var rb = body.AddBehaviour<RigidBody>();
            rb.kinematic = true;
            rb.useGravity = false;
            s.Controller = body.AddBehaviour<KeyboardController>();
            s.Controller.body = rb;
            var emitter = Obj(w, "Ambience", Vector3.Zero).AddBehaviour<AudioEmitter>();
            emitter.eventPath = Ambience;

            var canvas = w.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            s.Card = Obj(w, "Card", Vector3.Zero, canvas);
            s.Title = Obj(w, "Title", Vector3.Zero, s.Card).AddBehaviour<Label>();
            s.Byline = Obj(w, "Byline", Vector3.Zero, s.Card).AddBehaviour<Label>();

            s.End = w.CreateObject("End").AddBehaviour<EndScene>();
            s.End.keyboardController = s.Controller;
            s.End.ambience = emitter;
            // Whole numbers of frames: 12 for the opening, 8 before the card.
            s.End.startDelay = 1.5f;
            s.End.endDelay = 1f;
            s.End.canvasAnim = s.Card;
            s.End.nextScene = "Finale";
        });
        world.Scenes.LoadNow("WakeUp");
        world.Tick(Dt); // started at 0.125 s
        return s;
    }

    [Fact]
    public void The_player_is_held_still_while_the_scene_opens_and_the_ambience_starts_after()
    {
        var s = Make();
        Assert.False(s.Card.ActiveSelf);
        Assert.True(s.Controller.freeze);

        // A push written while frozen is zeroed on the controller's next frame.
        s.Controller.moveInput = new Vector2(1f, 0f);
        s.For(1.375f); // 1.5 s: one frame short of the delay's end
        Assert.Equal(Vector2.Zero, s.Controller.moveInput);
        Assert.True(s.Controller.freeze);
        Assert.False(s.AmbienceStarted);

        s.For(Dt); // 1.625 s = 0.125 + 1.5
        Assert.False(s.Controller.freeze);
        var start = Assert.Single(s.Audio.Records, r => r.Kind == AudioEventKind.Start && r.Path == Ambience);
        Assert.Equal(1.625f, start.Time, 4);
        // The same push as before, but now it has to survive a frame, which shows the controller
        // no longer zeroes it.
        s.Controller.moveInput = new Vector2(1f, 0f);
        s.For(Dt);
        Assert.Equal(new Vector2(1f, 0f), s.Controller.moveInput);
    }

    [Fact]
    public void Ending_shows_the_card_after_the_end_delay_types_the_byline_over_four_seconds_and_loads_once()
    {
        var s = Make();
        // Runs to 2.125 s, past the opening delay that ended at 1.625 s.
        s.For(2f);
        s.End.EndIt();
        // Seven of the eight frames of the end delay, so the card must still be hidden.
        s.For(0.875f);
        Assert.False(s.Card.ActiveSelf);

        s.For(Dt); // the end delay is over
        Assert.True(s.Card.ActiveSelf);
        Assert.Equal("终结", s.Title.text);
        // Typing begins along with the card, so at most the first character may be there.
        Assert.True(s.Byline.text.Length <= 1);

        s.For(2f); // half of the typing
        int half = s.Byline.text.Length;
        // Two characters of slack either way, because only whole characters show.
        Assert.InRange(half, EndScene.Byline.Length / 2 - 2, EndScene.Byline.Length / 2 + 2);
        Assert.Equal(0, s.Loads("Finale"));

        s.For(2f);
        Assert.Equal(EndScene.Byline, s.Byline.text);
        // The load is requested on the frame that completes the byline; the switch itself needs
        // the next tick.
        Assert.Equal(1, s.Loads("Finale"));
        s.For(Dt);
        Assert.Equal("Finale", s.World.Scenes.ActiveSceneName);
        // A further second would reveal a load that repeats.
        s.For(1f);
        Assert.Equal(1, s.Loads("Finale"));
    }

    [Fact]
    public void Each_call_starts_its_own_ending()
    {
        var s = Make();
        s.For(2f);
        // The two endings start half a second apart, and each needs 1 s of delay plus the typing
        // time.
        s.End.EndIt();
        s.For(0.5f);
        s.End.EndIt();
        // The first card loads the next scene; the second routine goes with the old scene.
        s.For(1f + EndScene.TypingSeconds);
        // The first ending is through 5 s after its call, with four seconds of typing. The second
        // would be through at 5.5 s, just where this run stops, but the old scene has been
        // replaced by then.
        Assert.Equal(1, s.Loads("Finale"));
        s.For(2f);
        Assert.Equal("Finale", s.World.Scenes.ActiveSceneName);
        Assert.Equal(1, s.Loads("Finale"));
    }
}
