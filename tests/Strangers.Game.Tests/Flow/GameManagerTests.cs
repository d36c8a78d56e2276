/*
 * Covers what GameManager does around a scene load (the delayed ad request to the host, the
 * network check, surviving the switch), and its quit key and text typing. Started gives each test
 * a world that has loaded "Start" and run one frame, with a RecordingHost that keeps the calls
 * made to it. Tests act through GameManager.Instance, let time pass, then read the host's calls
 * and the world log. The log shows what was asked for, the host what got through, and the two can
 * differ.
 */
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Flow;

public class GameManagerTests
{
    private static (World World, RecordingHost Host) Started()
    {
        var (world, host, _) = NewWorld();
        RegisterStartScene(world);
        // Both "WakeUp" and "wakeup" are registered, so the two spellings load as different scenes
        // and only the choice of ad is under test.
        RegisterEmptyScenes(world, "WakeUp", "SumoCorridor", "Conga", "wakeup", "Crowd");
        world.Scenes.LoadNow("Start");
        world.Tick(0.025f);
        return (world, host);
    }

    /// <summary>
    /// The choice goes by the exact name: "WakeUp" leads to showVideoAd, while "wakeup" falls to
    /// showLog with the rest.
    /// </summary>
    [Theory]
    [InlineData("WakeUp", "showVideoAd")]
    [InlineData("SumoCorridor", "showVideoAd")]
    [InlineData("Conga", "showLog")]
    [InlineData("wakeup", "showLog")]
    [InlineData("", "showLog")]
    public void A_load_asks_for_its_ad_a_tenth_of_a_second_later(string scene, string hostMethod)
    {
        var (world, host) = Started();
        GameManager.Instance(world)!.LoadScene(scene);
        float asked = world.Time.Time;
        // Three frames of 0.025 s, one short of the tenth of a second.
        Run(world, 0.075f, 0.025f);
        Assert.Empty(host.Calls);
        Run(world, 0.5f, 0.025f);

        var call = Assert.Single(host.Calls);
        Assert.Equal(hostMethod, call.Method);
        // Sums of 0.025 are not exact in binary, hence a millisecond of slack around 0.1.
        Assert.InRange(call.Time - asked, 0.099f, 0.101f);
        if (hostMethod == "showVideoAd")
        {
            Assert.Equal(new[] { "" }, call.Args);
            Assert.Contains("加载了广告", world.Log.Lines);
            Assert.Contains("调了激励视频，传入参数是", world.Log.Lines);
        }
        else
        {
            Assert.Empty(call.Args);
            Assert.Contains("调了插屏", world.Log.Lines);
        }
    }

    [Fact]
    public void Without_a_network_the_scene_loads_and_no_ad_is_asked_for()
    {
        var (world, host) = Started();
        world.App.NetworkCheck = static () => false;
        // Drops the lines written while starting, because the whole log is compared below, in
        // order: the scene name first, then the network message.
        world.Log.Clear();
        GameManager.Instance(world)!.LoadScene("WakeUp");
        Run(world, 1f);

        Assert.Equal(new[] { "WakeUp", "网络不可用" }, world.Log.Lines);
        Assert.Empty(host.Calls);
        Assert.Equal("WakeUp", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_manager_survives_the_load_and_two_quick_loads_make_two_requests()
    {
        var (world, host) = Started();
        var manager = GameManager.Instance(world)!;
        manager.LoadScene("Conga");
        // Half the ad delay, so the first request is still waiting when the second load begins.
        world.Tick(0.05f);
        GameManager.Instance(world)!.LoadScene("Crowd");
        Run(world, 1f);

        Assert.Same(manager, GameManager.Instance(world));
        Assert.True(manager.IsAlive());
        Assert.Equal("Crowd", world.Scenes.ActiveSceneName);
        // The waiting request outlives the scene change, so both reach the host.
        Assert.Equal(2, host.Count("showLog"));
    }

    [Fact]
    public void Two_quick_rewarded_loads_ask_twice_and_the_bridge_guard_passes_one()
    {
        var (world, host) = Started();
        GameManager.Instance(world)!.LoadScene("WakeUp");
        world.Tick(0.05f);
        GameManager.Instance(world)!.LoadScene("WakeUp");
        Run(world, 1f);

        // Two lines in the log against one call at the host: the second request is made but held
        // back on its way.
        Assert.Equal(2, world.Log.Lines.Count(l => l == "加载了广告"));
        Assert.Equal(1, host.Count("showVideoAd"));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_scene_stays()
    {
        var (world, _) = Started();
        GameManager.Instance(world)!.LoadScene("Nowhere");
        Run(world, 0.5f);

        Assert.Equal("Start", world.Scenes.ActiveSceneName);
        Assert.Contains(world.Log.Lines, l => l.Contains("Nowhere") && l.Contains("does not exist"));
        // A failed load must not cost the world its manager.
        Assert.NotNull(GameManager.Instance(world));
    }

    [Fact]
    public void Escape_quits()
    {
        var (world, _) = Started();
        // A frame without the key comes first, to show that the quit below is due to Escape.
        world.Tick(0.025f);
        Assert.False(world.App.QuitRequested);
        world.Input.BeginFrame();
        // Set between BeginFrame and the tick, so that the tick reads it.
        world.Input.SetKey(Key.Escape, true);
        world.Tick(0.025f);
        Assert.True(world.App.QuitRequested);
    }

    [Fact]
    public void DOText_types_evenly_over_its_time_and_completes_once()
    {
        var (world, _) = Started();
        var label = world.CreateObject("Label").AddBehaviour<Label>();
        label.text = "old text";
        // Both overflow settings start as the opposite of what DOText is expected to set, so the
        // checks prove that it writes them.
        label.horizontalOverflow = HorizontalOverflow.Overflow;
        label.verticalOverflow = VerticalOverflow.Truncate;
        int calls = 0;
        const string value = "一二三四五六七八";

        GameManager.Instance(world)!.DOText(label, value, 4f, () => calls++);
        // The old text goes at once, before a frame has run.
        Assert.Equal("", label.text);
        Assert.Equal(HorizontalOverflow.Wrap, label.horizontalOverflow);
        Assert.Equal(VerticalOverflow.Overflow, label.verticalOverflow);

        for (int frame = 1; frame <= 16; frame++)
        {
            world.Tick(0.25f);
            float t = frame * 0.25f;
            // Eight characters over 4 s, rounded down: on frame 3, 8 * 0.75 / 4 = 1.5 shows one
            // character, and on frame 16 the text is complete.
            Assert.Equal((int)(value.Length * t / 4f), label.text.Length);
            // The action runs on the very frame that completes the text, not one later.
            Assert.Equal(frame == 16 ? 1 : 0, calls);
        }
        Assert.Equal(value, label.text);
        Run(world, 2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DOText_without_an_action_and_with_an_empty_value()
    {
        var (world, _) = Started();
        var label = world.CreateObject("Label").AddBehaviour<Label>();
        label.text = "old";
        var tween = GameManager.Instance(world)!.DOText(label, "", 1f, null);
        Assert.Equal("", label.text);
        // Longer than the 1 s duration: with nothing to type the tween still has to finish.
        Run(world, 1.5f);
        Assert.True(tween!.IsComplete);
        Assert.Equal("", label.text);

        GameManager.Instance(world)!.DOText(label, "<b>粗</b>体", 1f, null);
        world.Tick(0.5f);
        // Halfway, one of the two visible characters shows, with its tag closed. Counting raw
        // characters would give 4 of 9 and cut the text to "<b>粗".
        Assert.Equal("<b>粗</b>", label.text);
    }
}
