namespace Strangers.Game.Platform.Android;

/// <summary>
/// Receives the ad host's answers: the host calls these methods by name, each with one string, on
/// the scene object that carries this behaviour.
/// </summary>
public sealed class AndroidCustomAPI : Behaviour
{
    /// <summary>The host calls it and expects a receiver; the game has nothing to do with it.</summary>
    public void OnRewardCall(string adtype) { }

    public void OnTestCall(string str) => World.Log.Write("succes testing");

    /// <summary>A granted reward: logged, then the bridge's action runs once and is cleared.</summary>
    public void OnReward(string RewardFlag)
    {
        World.Log.Write("激励回调成功，可发放奖励，param：" + RewardFlag);
        var lib = AndroidAdLib.Instance(World);
        if (lib is null) return;
        lib.action?.Invoke();
        lib.action = null;
    }

    public void OnFailure(string RewardFlag) => World.Log.Write("激励回调成功，不可发放奖励，param：" + RewardFlag);
}
