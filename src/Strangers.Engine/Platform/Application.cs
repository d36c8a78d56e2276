namespace Strangers.Engine.Platform;

/// <summary>The application: it can be asked to quit and says whether a network is reachable.</summary>
public sealed class Application
{
    /// <summary>Answers whether any network is reachable; the desktop host puts in a real check.</summary>
    public Func<bool> NetworkCheck { get; set; } = static () => true;

    public bool QuitRequested { get; private set; }

    public bool IsNetworkReachable => NetworkCheck();

    public void Quit() => QuitRequested = true;
}
