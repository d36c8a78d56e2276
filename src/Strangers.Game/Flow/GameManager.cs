namespace Strangers.Game.Flow;

/// <summary>
/// The one object that lives for the whole run: it loads the next scene by name and asks for an ad
/// shortly after, types texts onto labels, and quits when Escape goes down.
/// </summary>
public sealed class GameManager : Behaviour, ISurvivingSingleton
{
    /// <summary>
    /// The surviving game manager. The first look-up (and the first after its object is gone) finds
    /// one in the loaded scenes and marks its object to survive scene loads; null when there is none.
    /// </summary>
    public static GameManager? Instance(World world) => world.Singletons.Get<GameManager>();

    /// <summary>
    /// Loads <paramref name="SceneName"/> in place of the loaded scenes (it takes over on the next
    /// frame) and, when a network is reachable, asks for an ad 0.1 s later: a rewarded video after
    /// "SumoCorridor" and "WakeUp", an interstitial after any other name. An unknown name is logged by
    /// the scene manager, which stays in the scene it has.
    /// </summary>
    public void LoadScene(string SceneName)
    {
        SceneName ??= "";
        World.Scenes.Load(SceneName);
        World.Log.Write(SceneName);
        if (!World.App.IsNetworkReachable)
        {
            World.Log.Write("网络不可用");
            return;
        }
        if (string.Equals(SceneName, "SumoCorridor", StringComparison.Ordinal) || string.Equals(SceneName, "WakeUp", StringComparison.Ordinal))
            Invoke("PlayAd", 0.1f);
        else
            Invoke("AdFAiled", 0.1f);
    }

    /// <summary>
    /// Types <paramref name="Value"/> into <paramref name="Pos"/> over <paramref name="Times"/> seconds
    /// (linear, markup tags whole, unreached characters absent) and calls <paramref name="action"/>
    /// once when the typing is done. The label is cleared at once and set to wrap its lines and let
    /// them run on below. Returns null, and types nothing, when the label is gone.
    /// </summary>
    public Tween? DOText(Label? Pos, string Value, float Times, Action? action)
    {
        if (!Pos.IsAlive()) return null;
        Pos.text = "";
        Pos.horizontalOverflow = HorizontalOverflow.Wrap;
        Pos.verticalOverflow = VerticalOverflow.Overflow;
        var tween = World.Tweens.TypeText(Pos, Value ?? "", Times, richText: true);
        tween.OnComplete(action is null ? null : () => action());
        return tween;
    }

    /// <summary>The rewarded-video request, called by name after a load.</summary>
    public void PlayAd()
    {
        World.Log.Write("加载了广告");
        AndroidAdLib.Instance(World)?.AdShowReward("");
    }

    /// <summary>The interstitial request, called by name after a load.</summary>
    public void AdFAiled() => AndroidAdLib.Instance(World)?.AdShowFailed();

    /// <summary>Switches the object's own active flag to <paramref name="Set"/> when it differs. Offered to scene callbacks; nothing calls it yet.</summary>
    public void SetActives(SceneObject? go, bool Set)
    {
        if (go.IsAlive() && go.ActiveSelf != Set) go.SetActive(Set);
    }

    protected override void OnFrame()
    {
        if (World.Input.EscapeDown) World.App.Quit();
    }
}
