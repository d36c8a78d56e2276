using System.Collections;
using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Makes avoiders ahead of the player where there is floor to stand on, removes those left far
/// behind that are not shaking hands, and counts the ones whose handshake has begun. Once at least <see cref="minShakers"/> have begun
/// and the scene has lasted more than <see cref="sceneLength"/> seconds it ends: the footsteps fall
/// silent, an alarm sounds, the ending card shows its title, types its byline and loads the next scene.
/// </summary>
public sealed class AvoiderSpawner : Behaviour
{
    public const string Alarm = "event:/Character/alarm";
    public const string Title = "归宿";
    public const string Byline = "夜晚，我遇见了向我伸出援手的人,但是我不想拖累他，我该如何选择............";
    private const float TypingSeconds = 8f;

    /// <summary>The stranger to make; it carries an <see cref="Avoider"/> and a <see cref="HandShaker"/>.</summary>
    public Template? avoiderPrefab;
    /// <summary>The player; distances are measured from it and every new avoider shies away from it.</summary>
    public Transform? avoidTarget;
    /// <summary>A stranger not shaking hands this far from the player or farther is removed.</summary>
    public float despawnRange;
    /// <summary>Distance of the spawn point ahead of the player.</summary>
    public float spawnRange;
    /// <summary>Largest random offset of the spawn point.</summary>
    public float randomRange;
    /// <summary>Least seconds between two spawns.</summary>
    public float spawnCooldown;
    /// <summary>No spawn closer than this to a stranger whose handshake has not begun.</summary>
    public float spawnRadius;
    /// <summary>Height from which a spawn point's floor is felt for: above every wall of the street.</summary>
    private const float ProbeHeight = 4f;
    private readonly List<HandShaker> looseAvoiders = new();
    private float lastSpawnTime;
    private int shakers;
    /// <summary>Handshakes needed before the scene may end (compared as a float).</summary>
    public float minShakers;
    /// <summary>Seconds the scene must have lasted before it may end.</summary>
    public float sceneLength;
    /// <summary>The ending card; its direct children "Title" and "Byline" carry the labels.</summary>
    public SceneObject? canvasAnim;
    /// <summary>Seconds from the start of the ending to the silencing of the footsteps.</summary>
    public float endDelay;
    /// <summary>Seconds from the silencing to the alarm.</summary>
    public float alarmDelay;
    /// <summary>Seconds from the alarm to the title.</summary>
    public float sceneDelay;
    public string? nextScene;
    private float startTime;
    private bool ended;

    /// <summary>The strangers made here whose handshake has not begun.</summary>
    public IReadOnlyList<HandShaker> LooseAvoiders => looseAvoiders;
    /// <summary>How many of the strangers made here have begun a handshake.</summary>
    public int Shakers => shakers;
    public bool Ended => ended;
    /// <summary>Game time at which the spawner started: the scene's length is counted from here.</summary>
    public float StartTime => startTime;

    protected override void OnCreated()
    {
        if (avoiderPrefab is null)
            throw SceneWiring.Error(this, nameof(avoiderPrefab), "null", "expected the template of the avoiders to make");
        if (avoiderPrefab.RootCarries(typeof(Avoider)) == false)
            throw SceneWiring.Error(this, nameof(avoiderPrefab), $"\"{avoiderPrefab.Name}\"", "its root carries no Avoider; expected the template of an avoider");
        if (avoiderPrefab.RootCarries(typeof(HandShaker)) == false)
            throw SceneWiring.Error(this, nameof(avoiderPrefab), $"\"{avoiderPrefab.Name}\"", "its root carries no HandShaker; every avoider shakes hands with the others");
        if (avoidTarget is null)
            throw SceneWiring.Error(this, nameof(avoidTarget), "null", "expected the player's moving body (\"Player/PhysicsBody\")");
    }

    protected override void OnStart()
    {
        startTime = Time;
        if (canvasAnim.IsAlive()) canvasAnim.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (ended) return;
        for (int i = looseAvoiders.Count - 1; i >= 0; i--)
        {
            // A stranger that is gone is counted by the flag it had last.
            var h = looseAvoiders[i];
            if (h.shaking) shakers++;
            if (h.shaking || !h.IsAlive()) looseAvoiders.RemoveAt(i);
        }

        float now = Time;
        if (avoidTarget.IsAlive())
        {
            Vector3 player = avoidTarget.Position;
            for (int i = 0; i < looseAvoiders.Count; i++)
            {
                var h = looseAvoiders[i];
                if (!h.shaking && h.body.IsAlive() && Vector3.Distance(h.body.Position, player) >= despawnRange) Destroy(h.Object);
            }
            if (now - lastSpawnTime >= spawnCooldown && avoiderPrefab is not null) Spawn(player);
        }

        if (minShakers <= shakers && now - startTime > sceneLength) StartRoutine(End());
    }

    private void Spawn(Vector3 player)
    {
        Vector3 p = SpawnFooting.Ahead(World, player, avoidTarget!.Forward, spawnRange, randomRange);

        for (int i = 0; i < looseAvoiders.Count; i++)
        {
            var body = looseAvoiders[i].body;
            if (body.IsAlive() && Vector3.Distance(body.Position, p) < spawnRadius) return;
        }

        Quaternion facing = Mathx.LookRotation(player - p, Mathx.Up);
        p.Y = 0f;
        // The spawn point is ahead of wherever the player faces, so a player facing the street's
        // end or a wall would have strangers made past it, where they fall off the floor (and the
        // player's hand reaches for them through the wall). Such a point is skipped; the spawn
        // comes at the next cooldown instead, ahead of where he faces then.
        if (!SpawnFooting.Has(World, p, ProbeHeight))
        {
            lastSpawnTime = Time;
            return;
        }
        var made = Instantiate(avoiderPrefab!, p, facing, Transform);
        var avoider = made.GetBehaviour<Avoider>() ?? made.GetBehaviourInChildren<Avoider>();
        if (avoider is not null) avoider.avoidTarget = avoidTarget;
        var shaker = made.GetBehaviour<HandShaker>() ?? made.GetBehaviourInChildren<HandShaker>();
        if (shaker is not null) looseAvoiders.Add(shaker);
        lastSpawnTime = Time;
    }

    /// <summary>The ending: a wait, the footsteps silenced, the alarm, then the card and the next scene.</summary>
    public IEnumerator End()
    {
        ended = true;
        yield return new WaitSeconds(endDelay);
        var police = AudioPolice.Instance(World);
        if (police.IsAlive()) police.banAll = true;
        yield return new WaitSeconds(alarmDelay);
        World.Audio.PlayOneShot(Alarm, Vector3.Zero);
        yield return new WaitSeconds(sceneDelay);
        EndingCard.Show(canvasAnim, Title, Byline, TypingSeconds, nextScene);
    }
}
