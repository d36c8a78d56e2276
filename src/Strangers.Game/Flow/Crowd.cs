using System.Collections;

namespace Strangers.Game.Flow;

/// <summary>
/// The finale: after <see cref="crowdDelay"/> the crowd comes on, after <see cref="musicDelay"/> more
/// the music starts, after <see cref="creditDelay"/> more the credits roll, and <see cref="crowdTime"/>
/// and then <see cref="quitDelay"/> seconds later the game quits. Its card display is hidden as soon
/// as the object is created.
/// </summary>
/// <remarks>
/// The class shares its name with the crowd folder's namespace; files outside this namespace that
/// name it put <c>using Crowd = Strangers.Game.Flow.Crowd;</c> after their namespace line.
/// </remarks>
public sealed class Crowd : Behaviour
{
    /// <summary>Seconds between the crowd's activation and the music.</summary>
    [NonNegative] public float musicDelay;
    /// <summary>Seconds before the crowd is activated.</summary>
    [NonNegative] public float crowdDelay;
    /// <summary>Seconds between the start of the credits and the quit delay.</summary>
    [NonNegative] public float crowdTime;
    /// <summary>The finale music event.</summary>
    public AudioEmitter? music;
    /// <summary>The crowd, inactive until the finale activates it.</summary>
    public SceneObject? crowd;
    public CreditRoll? creditRoll;
    /// <summary>Seconds between the music and the credits.</summary>
    [NonNegative] public float creditDelay;
    /// <summary>Seconds between the end of <see cref="crowdTime"/> and quitting.</summary>
    [NonNegative] public float quitDelay;
    /// <summary>A card display of the scene, hidden when the object is created.</summary>
    public SceneObject? canvasAnim;

    /// <summary>Seconds from the finale's start to the quit.</summary>
    public float TotalSeconds => crowdDelay + musicDelay + creditDelay + crowdTime + quitDelay;

    protected override void OnCreated()
    {
        if (canvasAnim.IsAlive()) canvasAnim.SetActive(false);
    }

    protected override void OnStart() => StartRoutine(Finale());

    private IEnumerator Finale()
    {
        // The beats' waits, made as the finale starts so that no later beat allocates one.
        var toCrowd = new WaitSeconds(crowdDelay);
        var toMusic = new WaitSeconds(musicDelay);
        var toCredits = new WaitSeconds(creditDelay);
        var rolling = new WaitSeconds(crowdTime);
        var toQuit = new WaitSeconds(quitDelay);
        yield return toCrowd;
        if (crowd.IsAlive()) crowd.SetActive(true);
        yield return toMusic;
        if (music.IsAlive()) music.Play();
        yield return toCredits;
        if (creditRoll.IsAlive()) creditRoll.StartRolling();
        yield return rolling;
        yield return toQuit;
        World.App.Quit();
    }
}
