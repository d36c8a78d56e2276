using System.Collections;

namespace Strangers.Game.Flow;

/// <summary>
/// The last story scene's opening and ending: the player is held still for <see cref="startDelay"/>
/// seconds as the scene opens, then the ambience starts; <see cref="EndIt"/> (wired to one event of
/// the scene) waits <see cref="endDelay"/> and shows the ending card "终结", whose typed byline
/// loads <see cref="nextScene"/>.
/// </summary>
public sealed class EndScene : Behaviour
{
    public const string Title = "终结";
    public const string Byline = "一觉醒来发现在做梦,我还是那个普通人，在人群中奔波着.....................";
    public const float TypingSeconds = 4f;

    /// <summary>The player's walker controller.</summary>
    public KeyboardController? keyboardController;
    /// <summary>The scene's ambience event.</summary>
    public AudioEmitter? ambience;
    /// <summary>Seconds the player is held still when the scene opens.</summary>
    [NonNegative] public float startDelay;
    /// <summary>Seconds between the request to end and the card.</summary>
    [NonNegative] public float endDelay;
    /// <summary>The ending card display; its children "Title" and "Byline" carry the labels.</summary>
    public SceneObject? canvasAnim;
    public string? nextScene;

    protected override void OnStart()
    {
        if (canvasAnim.IsAlive()) canvasAnim.SetActive(false);
        StartRoutine(Opening());
    }

    /// <summary>Starts one ending: the card after <see cref="endDelay"/>. Each call starts another.</summary>
    public void EndIt() => StartRoutine(Ending());

    private IEnumerator Opening()
    {
        var controller = keyboardController;
        if (controller.IsAlive()) controller.freeze = true;
        yield return new WaitSeconds(startDelay);
        if (controller.IsAlive()) controller.freeze = false;
        if (ambience.IsAlive()) ambience.Play();
    }

    private IEnumerator Ending()
    {
        yield return new WaitSeconds(endDelay);
        EndingCard.Show(canvasAnim, Title, Byline, TypingSeconds, nextScene);
    }
}
