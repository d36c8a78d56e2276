/*
 * Drives the ad bridge in a headless world against a recording host, and checks the log lines it
 * writes and the calls that reach the host. Each test begins with Started, which loads the start
 * scene and ticks once so that the bridge has looked up its host. Requests then go out through the
 * AndroidAdLib instance, while the host's answers are played by messages posted to "AdBridge" and
 * checked after a tick.
 */
using static Strangers.Game.Tests.Flow.StoryFixture;

namespace Strangers.Game.Tests.Platform;

public class AdBridgeTests
{
    /// <summary>
    /// The host is returned even when it is not registered, so that a test can show nothing reached
    /// it.
    /// </summary>
    private static (World World, RecordingHost Host, AndroidAdLib Lib) Started(bool registerHost = true)
    {
        var world = new World();
        var host = new RecordingHost(world);
        // Has to come before the scene loads: the bridge looks the class up as it starts.
        if (registerHost) world.Java.Register(AndroidAdLib.DefaultHostClass, () => host);
        RegisterStartScene(world);
        RegisterEmptyScenes(world, "Next");
        world.Scenes.LoadNow("Start");
        world.Tick(0.25f);
        return (world, host, AndroidAdLib.Instance(world)!);
    }

    [Fact]
    public void The_host_is_made_once_at_start()
    {
        var (world, _, lib) = Started();
        Assert.True(lib.HasHost);
        Assert.Equal(1, world.Log.Lines.Count(l => l == "安卓2.0sdk反射成功"));
    }

    [Fact]
    public void Rewarded_videos_are_guarded_for_five_seconds()
    {
        var (world, host, lib) = Started();
        world.Log.Clear();
        lib.AdShowReward("");
        Run(world, 1f, 0.25f);
        // Dropped at 1 s, with no log line and no host call. The third request comes 5 s after the
        // first but only 4 s after this one, so a dropped request does not restart the guard.
        lib.AdShowReward("second");
        Run(world, 4f, 0.25f);
        lib.AdShowReward("third");

        Assert.Equal(new[] { "调了激励视频，传入参数是", "调了激励视频，传入参数是third" }, world.Log.Lines);
        Assert.Equal(new[] { "", "third" }, host.Calls.Select(c => c.Args.Single()));
        Assert.All(host.Calls, c => Assert.Equal("showVideoAd", c.Method));
    }

    [Fact]
    public void Interstitials_are_never_guarded()
    {
        var (_, host, lib) = Started();
        // Starts the guard, so the three calls below show that it does not hold them back.
        lib.AdShowReward("");
        lib.AdShowFailed();
        lib.AdShowFailed();
        lib.AdShowFailed();
        Assert.Equal(3, host.Count("showLog"));
    }

    [Fact]
    public void An_unknown_host_class_is_logged_and_every_request_is_ignored()
    {
        var (world, host, lib) = Started(registerHost: false);
        Assert.Contains("安卓2.0sdk反射异常：java.lang.ClassNotFoundException: " + AndroidAdLib.DefaultHostClass, world.Log.Lines);
        Assert.False(lib.HasHost);
        world.Log.Clear();
        lib.AdShowReward("");
        lib.AdShowFailed();
        GameManager.Instance(world)!.LoadScene("Next");
        Run(world, 1f);
        Assert.Empty(host.Calls);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("调了"));
    }

    [Fact]
    public void A_reward_runs_the_action_once_and_the_other_answers_only_log()
    {
        var (world, _, lib) = Started();
        world.Log.Clear();
        int runs = 0;
        // Cleared by the first reward, so the second one only logs.
        lib.action = () => runs++;
        world.Messages.Post("AdBridge", "OnReward", "flag");
        world.Messages.Post("AdBridge", "OnReward", "again");
        world.Messages.Post("AdBridge", "OnFailure", "x");
        world.Messages.Post("AdBridge", "OnTestCall", "anything");
        // Writes nothing: five messages, four lines expected.
        world.Messages.Post("AdBridge", "OnRewardCall", "video");
        world.Tick(0.25f);

        Assert.Equal(1, runs);
        Assert.Null(lib.action);
        Assert.Equal(new[]
        {
            "激励回调成功，可发放奖励，param：flag",
            "激励回调成功，可发放奖励，param：again",
            "激励回调成功，不可发放奖励，param：x",
            "succes testing",
        }, world.Log.Lines);
    }

    [Fact]
    public void The_bridge_survives_scene_loads()
    {
        var (world, host, lib) = Started();
        world.Scenes.LoadNow("Next");
        world.Tick(0.25f);
        Assert.Same(lib, AndroidAdLib.Instance(world));
        AndroidAdLib.Instance(world)!.AdShowFailed();
        Assert.Equal(1, host.Count("showLog"));
    }
}
