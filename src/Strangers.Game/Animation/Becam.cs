namespace Strangers.Game.Animation;

/// <summary>A debugging aid: logs when its object comes into ("出现") or goes out of ("消失") every camera's view.</summary>
public sealed class Becam : Behaviour
{
    protected override void OnBecameVisible() => World.Log.Write(Object.Name + "出现");

    protected override void OnBecameInvisible() => World.Log.Write(Object.Name + "消失");
}
