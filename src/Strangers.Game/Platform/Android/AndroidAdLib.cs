namespace Strangers.Game.Platform.Android;

/// <summary>
/// The game's side of the ad host: one object of the host's bridge class, made when the game starts,
/// asked for rewarded videos (at most one every 5 seconds) and for interstitials. If the class
/// cannot be made, every request is ignored for the rest of the run.
/// </summary>
public sealed class AndroidAdLib : Behaviour, ISurvivingSingleton
{
    /// <summary>The bridge class the desktop's stand-in ad host is registered under.</summary>
    public const string DefaultHostClass = "com.strangers.ads.AdBridge";


    /// <summary>Fully qualified name of the ad host's bridge class (a build setting, authored with the scene).</summary>
    public string hostClassName = DefaultHostClass;

    private IHostObject? adLib;

    /// <summary>Run once when the host reports a granted reward, then cleared.</summary>
    public Action? action;

    /// <summary>Seconds left of the rewarded-video guard.</summary>
    private float Timer;

    /// <summary>The surviving ad bridge, found in the loaded scenes on first use; null when there is none.</summary>
    public static AndroidAdLib? Instance(World world) => world.Singletons.Get<AndroidAdLib>();

    /// <summary>Whether the host's bridge object was made.</summary>
    public bool HasHost => adLib is not null;

    protected override void OnCreated() => Object.SurviveSceneLoads();

    protected override void OnStart()
    {
        try
        {
            adLib = World.Java.Create(hostClassName ?? "");
            World.Log.Write("安卓2.0sdk反射成功");
        }
        catch (Exception e)
        {
            adLib = null;
            World.Log.Write("安卓2.0sdk反射异常：" + e.Message);
        }
    }

    /// <summary>Asks for a rewarded video, unless one was granted less than 5 seconds ago or there is no host.</summary>
    public void AdShowReward(string flag)
    {
        if (Timer > 0f || adLib is null) return;
        Timer = 5f;
        flag ??= "";
        World.Log.Write("调了激励视频，传入参数是" + flag);
        adLib.CallStatic("showVideoAd", flag);
    }

    /// <summary>Asks for an interstitial; no guard.</summary>
    public void AdShowFailed()
    {
        if (adLib is null) return;
        World.Log.Write("调了插屏");
        adLib.CallStatic("showLog");
    }

    protected override void OnFrame()
    {
        if (Timer >= 0f) Timer -= World.Time.FrameDuration;
    }
}
