using System.Collections;
using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// Scripts the opening of a scene: the opening title with its typed byline, a walk-in without
/// control, a tutorial hint once the player steers that fades when the player has moved 2 units,
/// and, once the waiting stranger has taken the player's hand, a close-up of the two, the closing
/// title and byline, and the load of the next scene.
/// </summary>
public sealed class IntroWalker : Behaviour
{
    public const string OpeningTitle = "初识";
    public const string OpeningByline = "我是一名富二代,我渴望朋友............";
    public const string HandshakeTitle = "结伴";
    public const string HandshakeByline = "后来我认识了越来越多朋友...........";

    public KeyboardController? keyboardController;
    /// <summary>World x that the walk-in must reach.</summary>
    public float targetXPosition;
    /// <summary>The tutorial hint.</summary>
    public UIGroup? tutorialGroup;
    public float startDelay;
    public float tutorialFadeTime;
    public float tutorialDelay;
    /// <summary>The waiting stranger whose handshake with the player ends the scene.</summary>
    public HandShakeMan? handShakeMan;
    /// <summary>The title display; its children "Title" and "Byline" carry the labels.</summary>
    public SceneObject? titleAnimator;
    public float closeUpDelay;
    public Transform? closeupCamPivot;
    /// <summary>The close-up camera, inactive until the close-up.</summary>
    public SceneObject? closeupCam;
    /// <summary>
    /// How far apart the close-up's own placement frames the pair (0: as placed, whatever the
    /// distance). A player who shook hands before the hint was done walks on after it, as it asks,
    /// and may be much farther from the stranger by the close-up: the camera then stands back along
    /// its own line in proportion, so both stay whole in the shot.
    /// </summary>
    public float closeupSpan;
    public float titleDelay;
    public string? nextScene;

    // The hint's fades, made with the script so that its beats allocate nothing.
    private FadeTween? tutorialFadeIn, tutorialFadeOut;

    protected override void OnStart()
    {
        if (keyboardController.IsAlive()) keyboardController.mindControlled = true;
        if (tutorialGroup.IsAlive())
        {
            tutorialFadeIn = new FadeTween(tutorialGroup, 1f, tutorialFadeTime);
            tutorialFadeOut = new FadeTween(tutorialGroup, 0f, tutorialFadeTime);
        }
        StartRoutine(Walk());
        if (titleAnimator.IsAlive())
        {
            var title = titleAnimator.Find("Title")?.GetBehaviour<Label>();
            if (title.IsAlive()) title.text = OpeningTitle;
            var byline = titleAnimator.Find("Byline")?.GetBehaviour<Label>();
            var display = titleAnimator;
            GameManager.Instance(World)?.DOText(byline, OpeningByline, 4f, () => { if (display.IsAlive()) display.SetActive(false); });
        }
        AndroidAdLib.Instance(World)?.AdShowFailed();
    }

    /// <summary>The scene's script, from the walk-in to the closing card.</summary>
    public IEnumerator Walk()
    {
        var controller = keyboardController;
        // The beats' waits, made as the script starts so that no later beat allocates one.
        var toTutorial = new WaitSeconds(tutorialDelay);
        var toCloseUp = new WaitSeconds(closeUpDelay);
        var toTitle = new WaitSeconds(titleDelay);
        yield return Walker.WalkIn(controller, startDelay, targetXPosition);
        if (!controller.IsAlive()) yield break;
        yield return toTutorial;

        Vector3 tutorialStart = BodyPosition(controller);
        if (tutorialGroup.IsAlive() && tutorialFadeIn is not null) yield return World.Tweens.Play(tutorialFadeIn);
        while (Vector3.Distance(tutorialStart, BodyPosition(controller)) < 2f) yield return null;
        if (tutorialGroup.IsAlive() && tutorialFadeOut is not null) World.Tweens.Play(tutorialFadeOut);

        while (!handShakeMan.IsAlive() || !handShakeMan.shaking) yield return null;
        yield return toCloseUp;

        Vector3 p = BodyPosition(controller);
        Vector3 m = handShakeMan.body.IsAlive() ? handShakeMan.body.Position : p;
        if (closeupCamPivot.IsAlive())
        {
            closeupCamPivot.Position = (p + m) * 0.5f;
            Vector3 across = Vector3.Cross(new Vector3(p.X - m.X, 0f, p.Z - m.Z), Mathx.Up);
            closeupCamPivot.Rotation = Mathx.LookRotation(across, Mathx.Up);
        }
        if (closeupCam.IsAlive())
        {
            float apart = new Vector2(p.X - m.X, p.Z - m.Z).Length();
            if (closeupSpan > 0f && apart > closeupSpan) closeupCam.Transform.LocalPosition *= apart / closeupSpan;
            closeupCam.SetActive(true);
        }
        yield return toTitle;

        EndingCard.Show(titleAnimator, TitleText(), BylineText(), 3f, nextScene);
    }

    /// <summary>The closing title of the active scene; empty for the scenes that close without one, null for unknown scenes.</summary>
    public string? TitleText() => ClosingText(World.Scenes.ActiveSceneName, HandshakeTitle);

    /// <summary>The closing byline of the active scene; empty for the scenes that close without one, null for unknown scenes.</summary>
    public string? BylineText() => ClosingText(World.Scenes.ActiveSceneName, HandshakeByline);

    private static string? ClosingText(string scene, string handshakeText) => scene switch
    {
        "Handshake" => handshakeText,
        "SumoCorridor" or "WakeUp" or "Crowd" or "Avoid" or "Conga" or "" => "",
        _ => null,
    };

    /// <summary>The walker body's physics position (where it was last, should the body be gone).</summary>
    private Vector3 BodyPosition(KeyboardController controller)
    {
        if (controller.IsAlive() && controller.body.IsAlive()) lastBodyPosition = controller.body.Position;
        return lastBodyPosition;
    }

    private Vector3 lastBodyPosition;
}
