/*
 * Checks the desktop ad host through the game's own AndroidAdLib: both requests must be logged by
 * the time they return, and the reward callback must run only after the simulated delay.
 */
namespace Strangers.Desktop.Tests.Platform;

public class DesktopAdHostTests
{
    [Fact]
    public void The_stand_in_logs_each_request_and_answers_a_rewarded_video_later()
    {
        var world = new World();
        DesktopAdHost.Register(world);
        world.Scenes.Register("Start", w =>
        {
            var bridge = w.CreateObject(DesktopAdHost.DefaultReceiver);
            bridge.AddBehaviour<AndroidAdLib>();
            bridge.AddBehaviour<AndroidCustomAPI>();
        });
        world.Scenes.LoadNow("Start");
        world.Tick(0.5f);
        var lib = AndroidAdLib.Instance(world)!;
        int rewards = 0;
        lib.action = () => rewards++;

        lib.AdShowFailed();
        lib.AdShowReward("");
        float asked = world.Time.Time;
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Ad host stand-in: interstitial"));
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Ad host stand-in: rewarded video"));

        while (world.Time.Time - asked < DesktopAdHost.RewardDelaySeconds - 0.25f) world.Tick(0.25f);
        Assert.Equal(0, rewards);
        // The loop above stops at most 0.25 s short of the delay, so four more quarter-second
        // ticks carry the clock past it; a count of exactly one also rules out a repeated
        // callback.
        for (int i = 0; i < 4; i++) world.Tick(0.25f);
        Assert.Equal(1, rewards);
        Assert.Contains("激励回调成功，可发放奖励，param：", world.Log.Lines);
    }
}
