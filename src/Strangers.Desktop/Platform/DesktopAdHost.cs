namespace Strangers.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the phone's ad host. It shows no ads: it logs each request and
/// answers a rewarded video with a granted reward a few seconds of game time later, as a named-method
/// call to the receiving scene object, delivered between frames. It never holds up play.
/// </summary>
public sealed class DesktopAdHost : IHostObject
{
    /// <summary>Seconds of game time before a rewarded video is answered.</summary>
    public const float RewardDelaySeconds = 3f;

    /// <summary>The scene object that receives the host's answers (it carries the ad callbacks).</summary>
    public const string DefaultReceiver = "AdBridge";

    private readonly World world;
    private readonly string receiver;

    public DesktopAdHost(World world, string receiver = DefaultReceiver)
    {
        this.world = world;
        this.receiver = receiver;
    }

    /// <summary>Makes the stand-in known to the world's Java bridge under <paramref name="className"/>.</summary>
    public static void Register(World world, string className = AndroidAdLib.DefaultHostClass, string receiver = DefaultReceiver) =>
        world.Java.Register(className, () => new DesktopAdHost(world, receiver));

    public void CallStatic(string method, params string[] arguments)
    {
        switch (method)
        {
            case "showVideoAd":
                string flag = arguments.Length > 0 ? arguments[0] ?? "" : "";
                world.Log.Write($"Ad host stand-in: rewarded video asked for (flag \"{flag}\"); reward in {RewardDelaySeconds:0.#} s");
                world.Messages.Post(receiver, "OnReward", flag, RewardDelaySeconds);
                break;
            case "showLog":
                world.Log.Write("Ad host stand-in: interstitial asked for");
                break;
            default:
                world.Log.Write($"Ad host stand-in: no static method \"{method}\"");
                break;
        }
    }
}
