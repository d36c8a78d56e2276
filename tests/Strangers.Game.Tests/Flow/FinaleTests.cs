/*
 * Follows the closing scene through its timed beats: people appear, music starts, credits roll,
 * the application quits. Make builds the scene with short delays and loads it without a tick, so a
 * test can look at the state before the first frame. The timing test notes when each beat is first
 * seen, and the allocation test replays the same sequence while counting bytes. The last test
 * needs no scene and drives a CreditRoll by itself.
 */
using System.Numerics;
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Flow;

using Crowd = Strangers.Game.Flow.Crowd;

public class FinaleTests
{
    /// <summary>
    /// Exact in binary, and the delays below are multiples of it, so times can be compared for
    /// equality without a tolerance.
    /// </summary>
    private const float Dt = 0.125f;
    private const string Music = "event:/Story/finale";

    private sealed class Finale
    {
        public required World World;
        public required RecordingAudio Audio;
        /// <summary>
        /// Assigned while LoadNow runs the registered callback, like the other scene references
        /// here.
        /// </summary>
        public Crowd Behaviour = null!;
        public SceneObject People = null!;
        public SceneObject Card = null!;
        public CreditRoll Credits = null!;
        public UIRect Block = null!;

        public bool MusicStarted => Audio.Records.Any(r => r.Kind == AudioEventKind.Start && r.Path == Music);
    }

    private static Finale Make()
    {
        var (world, _, audio) = NewWorld();
        var s = new Finale { World = world, Audio = audio };
        world.Scenes.Register("Finale", w =>
        {
            s.People = w.CreateObject("People");
            // Hidden from the start, so that ActiveSelf turning true marks the crowd's beat.
            s.People.SetActive(false);
            var music = w.CreateObject("Music").AddBehaviour<AudioEmitter>();
            music.eventPath = Music;
            var canvas = w.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            s.Card = Obj(w, "Card", Vector3.Zero, canvas);
            var block = Obj(w, "Credits", Vector3.Zero, canvas);
            s.Block = block.AddBehaviour<UIRect>();
            s.Credits = block.AddBehaviour<CreditRoll>();
            s.Credits.container = s.Block;
            s.Credits.rollSpeed = 50f;

            s.Behaviour = w.CreateObject("Finale").AddBehaviour<Crowd>();
            var f = s.Behaviour;
            f.crowdDelay = 1f;
            f.musicDelay = 0.5f;
            f.creditDelay = 0.75f;
            f.crowdTime = 2f;
            f.quitDelay = 0.25f;
            f.crowd = s.People;
            f.music = music;
            f.creditRoll = s.Credits;
            f.canvasAnim = s.Card;
        });
        world.Scenes.LoadNow("Finale");
        return s;
    }

    [Fact]
    public void The_finale_runs_crowd_music_credits_and_quits_after_the_sum_of_its_waits()
    {
        var s = Make();
        // Hidden when the object is created, before any frame.
        Assert.False(s.Card.ActiveSelf);
        // 1 + 0.5 + 0.75 + 2 + 0.25, the five waits set in Make.
        Assert.Equal(4.5f, s.Behaviour.TotalSeconds);

        // Started on the first frame (0.125 s); each wait ends on the first frame at or past its time.
        var seen = new Dictionary<string, float>();
        while (!s.World.App.QuitRequested)
        {
            // Ends the loop with a failure, where a finale that does not quit would otherwise hang
            // the test run.
            Assert.True(s.World.Time.Time < 10f, "the finale never quit");
            s.World.Tick(Dt);
            float t = s.World.Time.Time;
            // TryAdd leaves an existing entry alone, so the time kept is that of the first frame
            // on which the beat is seen, although the condition stays true later.
            if (s.People.ActiveSelf) seen.TryAdd("crowd", t);
            if (s.MusicStarted) seen.TryAdd("music", t);
            if (s.Credits.Rolling) seen.TryAdd("credits", t);
        }
        // Waits add up from the start at 0.125: 0.125 + 1 = 1.125, then 0.5 more for the music and
        // 0.75 more for the credits.
        Assert.Equal(1.125f, seen["crowd"]);
        Assert.Equal(1.625f, seen["music"]);
        Assert.Equal(2.375f, seen["credits"]);
        // From the credits at 2.375 the remaining waits of 2 and 0.25 lead to 4.625.
        Assert.Equal(0.125f + 4.5f, s.World.Time.Time);
        Assert.False(s.Card.ActiveSelf);
    }

    [Fact]
    public void The_beats_after_the_credits_start_allocate_nothing()
    {
        // The smaller count of two runs: the runtime now and then allocates on the running thread on
        // its own, while a wait made at its beat allocates in both.
        long fewest = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            var s = Make();
            while (!s.Credits.Rolling) s.World.Tick(Dt);
            // One more frame after the credits start keeps the work of that beat out of the count.
            s.World.Tick(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            while (!s.World.App.QuitRequested) s.World.Tick(Dt);
            // The measured stretch holds the rolling credits and the two last waits, up to the
            // quit request.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Credits_move_up_at_their_roll_speed_and_not_before_they_start()
    {
        var (world, _, _) = NewWorld();
        var canvas = world.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var block = Obj(world, "Credits", Vector3.Zero, canvas);
        var rect = block.AddBehaviour<UIRect>();
        rect.anchoredPosition = new Vector2(30f, -400f);
        var roll = block.AddBehaviour<CreditRoll>();
        roll.container = rect;
        roll.rollSpeed = 50f;
        world.Tick(Dt);
        // Read after a first frame and used as the base for the distances below.
        Vector2 start = rect.AnchoredPosition;

        // Two seconds of frames without StartRolling must leave the block in place.
        Run(world, 2f, 0.25f);
        Assert.Equal(start, rect.AnchoredPosition);

        roll.StartRolling();
        // Uneven frames that sum to 1 s: the distance has to depend on elapsed time, not on the
        // number of frames, giving 50 units.
        foreach (float dt in new[] { 0.25f, 0.5f, 0.125f, 0.125f }) world.Tick(dt);
        Assert.Equal(start.X, rect.AnchoredPosition.X);
        Assert.Equal(start.Y + 50f, rect.AnchoredPosition.Y, 3);
        Run(world, 3f, 0.125f);
        // Three more seconds make four in total, 4 * 50 = 200, measured from the start and not
        // from the last check.
        Assert.Equal(start.Y + 200f, rect.AnchoredPosition.Y, 3);
    }
}
