using System.Collections;

namespace Strangers.Game.SetPieces;

/// <summary>
/// The head of the conga line, on the player: puts the player's body first in the line and, once the
/// line is <see cref="congaLimit"/> long, ends the scene. The footsteps fall silent at once; after
/// <see cref="endDelay"/> the ending card shows its title, types its byline and loads the next scene.
/// </summary>
public sealed class CongaLeader : Behaviour
{
    public const string Title = "跨越困难";
    public const string Byline = "我们家破产了，我努力的奔向那个能拯救我家族的人,即使路上有很多困难............";
    private const float TypingSeconds = 8f;

    /// <summary>The player's body; its object becomes the head of the line.</summary>
    public RigidBody? body;
    /// <summary>Line length, the leader included, at which the scene ends.</summary>
    public int congaLimit;
    /// <summary>Seconds between the start of the ending and the title.</summary>
    public float endDelay;
    /// <summary>The ending card; its direct children "Title" and "Byline" carry the labels.</summary>
    public SceneObject? canvasAnim;
    /// <summary>The scene loaded at the end; when empty the ending stops before the card.</summary>
    public string? nextScene;
    /// <summary>Set when the ending starts; it never starts twice.</summary>
    private bool ending;

    public bool Ending => ending;

    protected override void OnCreated()
    {
        if (body is null) throw SceneWiring.Error(this, nameof(body), "null", "expected the player's physics body (\"Player/PhysicsBody\"), the head of the line");
    }

    protected override void OnStart()
    {
        if (canvasAnim.IsAlive()) canvasAnim.SetActive(false);
        // The line belongs to the run: entries left from an earlier visit are bodies that are gone.
        var line = CongaFollower.CongaFollowers(World);
        for (int i = line.Count - 1; i >= 0; i--)
            if (!line[i].IsAlive()) line.RemoveAt(i);
        if (body.IsAlive()) line.Add(body.Transform);
    }

    protected override void OnFrame()
    {
        if (!ending && CongaFollower.CongaFollowers(World).Count >= congaLimit) StartRoutine(EndScene());
    }

    /// <summary>The ending: footsteps silenced, a wait, then the card and the next scene.</summary>
    public IEnumerator EndScene()
    {
        ending = true;
        var police = AudioPolice.Instance(World);
        if (police.IsAlive()) police.banAll = true;
        yield return new WaitSeconds(endDelay);
        if (string.IsNullOrEmpty(nextScene)) yield break;
        EndingCard.Show(canvasAnim, Title, Byline, TypingSeconds, nextScene);
    }
}
