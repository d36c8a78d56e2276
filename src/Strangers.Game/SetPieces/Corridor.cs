using System.Collections;
using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// The corridor of old friends. Every frame it tests the player against the band
/// [<see cref="minZ"/>, <see cref="maxZ"/>] along z (both ends inside). On each exit it asks for one
/// interstitial ad; while the player is outside it puts him back where he stood before the first
/// frame, through his leg stepping's teleport, and asks his <see cref="Walker"/> for a walk-in. The
/// scene wires <see cref="StopChargers"/>: the spawners stop, every charger turns to the player and
/// claps, applause sounds, footsteps go silent, and after <see cref="endDelay"/> the ending card
/// "孤独" types its byline before <see cref="nextScene"/> loads.
/// </summary>
public sealed class Corridor : Behaviour
{
    public const string Title = "孤独";
    public const string Byline = "当我去找曾经朋友们，没有人愿意帮助我,即使我认为最好的朋友............";
    public const string ApplauseEvent = "event:/Character/applause";
    private const float BylineSeconds = 8f;

    /// <summary>The player's moving body ("Player/PhysicsBody"); its parent holds the leg stepping.</summary>
    public Transform? player;
    /// <summary>Lower end of the band along z.</summary>
    public float minZ;
    /// <summary>Upper end of the band along z.</summary>
    public float maxZ;
    private Vector3 playerStartPosition;
    private Quaternion playerStartRotation = Quaternion.Identity;
    /// <summary>Seconds between the stop of the chargers and the title.</summary>
    public float endDelay;
    /// <summary>The ending card; its direct children "Title" and "Byline" carry the labels.</summary>
    public SceneObject? canvasAnim;
    public string? nextScene;
    /// <summary>True while the player is inside the band.</summary>
    private bool Set = true;
    /// <summary>
    /// Optional: a camera that slides only forwards along the corridor. A reset of the player puts it
    /// back where it stood before the first frame, so the player is seen walking in again.
    /// </summary>
    public Transform? resetCamera;
    private Vector3 cameraStartPosition;

    private readonly List<ChargerSpawner> spawners = new();
    private readonly List<Charger> chargers = new();

    /// <summary>Whether the player was inside the band at the latest test.</summary>
    public bool PlayerInBand => Set;

    protected override void OnCreated()
    {
        if (!player.IsAlive())
            throw SceneWiring.Error(this, nameof(player), "null", "expected the player's moving body (\"Player/PhysicsBody\")");
        string at = $"\"{player.GetPath()}\"";
        var parent = player.Parent;
        if (parent is null || parent.Object.GetBehaviourInChildren<LegIK>() is null)
            throw SceneWiring.Error(this, nameof(player), at, "expected the player's moving body, whose parent (or one below it) holds the LegIK that teleports him");
        if (player.Object.GetBehaviourInParent<Walker>() is null)
            throw SceneWiring.Error(this, nameof(player), at, "expected a Walker on the player or above him, to walk him in again after a reset");
        if (!(minZ <= maxZ))
            throw SceneWiring.Error(this, nameof(maxZ), SceneWiring.Number(maxZ), $"expected at least minZ ({SceneWiring.Number(minZ)})");
        float z = player.Position.Z;
        if (z < minZ || z > maxZ)
            throw SceneWiring.Error(this, nameof(player), at,
                $"starts at z = {SceneWiring.Number(z)}, outside the band [{SceneWiring.Number(minZ)}, {SceneWiring.Number(maxZ)}]; a reset would put him outside again on every frame");
    }

    protected override void OnStart()
    {
        if (player.IsAlive())
        {
            playerStartPosition = player.Position;
            playerStartRotation = player.Rotation;
        }
        if (resetCamera.IsAlive()) cameraStartPosition = resetCamera.Position;
        if (canvasAnim.IsAlive()) canvasAnim.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!player.IsAlive()) return;
        float z = player.Position.Z;
        if (!(z < minZ) && !(z > maxZ))
        {
            Set = true;
            return;
        }

        if (Set)
        {
            AndroidAdLib.Instance(World)?.AdShowFailed();
            Set = false;
        }
        player.Parent?.Object.GetBehaviourInChildren<LegIK>()?.Teleport(playerStartPosition, playerStartRotation);
        player.Object.GetBehaviourInParent<Walker>()?.StartWalking();
        if (resetCamera.IsAlive()) resetCamera.Position = cameraStartPosition;
    }

    /// <summary>
    /// Stops the chargers and starts the ending: no spawner makes another, every charger turns to
    /// face the player and claps, the applause plays, and no footstep is granted any more.
    /// </summary>
    public void StopChargers()
    {
        spawners.Clear();
        foreach (var spawner in World.FindAll(spawners)) spawner.Enabled = false;
        chargers.Clear();
        foreach (var charger in World.FindAll(chargers))
        {
            charger.lookAt = player;
            // A charger without a clapper just watches; the applause and the ending go on.
            charger.GetBehaviour<Clapper>()?.StartClapping();
        }
        World.Audio.PlayOneShot(ApplauseEvent, Vector3.Zero);
        var police = AudioPolice.Instance(World);
        if (police is not null) police.banAll = true;
        StartRoutine(End());
    }

    private IEnumerator End()
    {
        yield return new WaitSeconds(endDelay);
        EndingCard.Show(canvasAnim, Title, Byline, BylineSeconds, nextScene);
    }
}
