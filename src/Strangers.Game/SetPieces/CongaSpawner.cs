using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Makes strangers ahead of the conga leader as it walks, keeps the list of those that have not
/// joined the line, and removes the loose ones left <see cref="despawnRange"/> behind. It spawns for
/// the whole scene, also while the ending runs. It keeps the scene's <see cref="goalCue"/> on the
/// nearest stranger still waiting, so a player who has lost them off screen has an arrow to follow.
/// </summary>
public sealed class CongaSpawner : Behaviour
{
    /// <summary>The stranger to make; it carries a <see cref="CongaFollower"/>.</summary>
    public Template? congaGuyPrefab;
    /// <summary>The leader; spawn and despawn distances are measured from its position.</summary>
    public Transform? congaLeader;
    /// <summary>A loose stranger this far from the leader or farther is removed.</summary>
    public float despawnRange;
    /// <summary>Distance of the spawn point ahead of the leader.</summary>
    public float spawnRange;
    /// <summary>Largest random offset of the spawn point.</summary>
    public float randomRange;
    /// <summary>Least seconds between two spawns.</summary>
    public float spawnCooldown;
    /// <summary>No spawn closer than this to a loose stranger.</summary>
    public float spawnRadius;
    /// <summary>The arrow at the screen's edge, pointed at the nearest stranger still waiting; unset, none is pointed.</summary>
    public OffscreenCue? goalCue;
    /// <summary>A waiting stranger placed in the scene rather than made here; the arrow points at it too while it waits.</summary>
    public CongaFollower? firstCongaGuy;
    /// <summary>Height from which a spawn point's floor is felt for: above every hedge and wall of the road.</summary>
    private const float ProbeHeight = 3f;

    private readonly List<CongaFollower> looseCongaGuys = new();
    private float lastSpawnTime;
    private CongaFollower? pointedAt;

    /// <summary>The strangers made here that have not joined yet.</summary>
    public IReadOnlyList<CongaFollower> LooseCongaGuys => looseCongaGuys;

    protected override void OnCreated()
    {
        if (congaGuyPrefab is null)
            throw SceneWiring.Error(this, nameof(congaGuyPrefab), "null", "expected the template of the strangers to make");
        if (congaGuyPrefab.RootCarries(typeof(CongaFollower)) == false)
            throw SceneWiring.Error(this, nameof(congaGuyPrefab), $"\"{congaGuyPrefab.Name}\"", "its root carries no CongaFollower; expected the template of a stranger who can join the line");
        if (congaLeader is null)
            throw SceneWiring.Error(this, nameof(congaLeader), "null", "expected the leader's moving body (\"Player/PhysicsBody\")");
    }

    protected override void OnPhysicsStep()
    {
        for (int i = looseCongaGuys.Count - 1; i >= 0; i--)
        {
            var c = looseCongaGuys[i];
            if (!c.IsAlive() || c.following.IsAlive()) looseCongaGuys.RemoveAt(i);
        }
        if (!congaLeader.IsAlive()) return;
        Vector3 leader = congaLeader.Position;
        PointTheCue(leader);

        for (int i = 0; i < looseCongaGuys.Count; i++)
        {
            var c = looseCongaGuys[i];
            if (!c.following.IsAlive() && c.body.IsAlive() && Vector3.Distance(c.body.Position, leader) >= despawnRange)
                Destroy(c.Object);
        }

        float now = Time;
        if (now - lastSpawnTime < spawnCooldown || congaGuyPrefab is null) return;

        Vector3 p = SpawnFooting.Ahead(World, leader, congaLeader.Forward, spawnRange, randomRange);

        for (int i = 0; i < looseCongaGuys.Count; i++)
        {
            var body = looseCongaGuys[i].body;
            if (body.IsAlive() && Vector3.Distance(body.Position, p) < spawnRadius) return;
        }

        Quaternion facing = Mathx.LookRotation(leader - p, Mathx.Up);
        p.Y = 0f;
        // The spawn point is ahead of wherever the leader faces, so a leader facing a hedge or the
        // road's end would put strangers past it, where they fall off the floor or stand out of
        // reach, and a player would wait there for someone he can never greet. Such a point is
        // skipped, and the spawn comes at the next cooldown instead, ahead of where he faces then.
        if (!SpawnFooting.Has(World, p, ProbeHeight))
        {
            lastSpawnTime = now;
            return;
        }
        var made = Instantiate(congaGuyPrefab, p, facing, Transform);
        var follower = made.GetBehaviour<CongaFollower>() ?? made.GetBehaviourInChildren<CongaFollower>();
        if (follower is not null) looseCongaGuys.Add(follower);
        lastSpawnTime = now;
    }

    /// <summary>Aims <see cref="goalCue"/> at the waiting stranger nearest the leader, or at no one.</summary>
    private void PointTheCue(Vector3 leader)
    {
        if (!goalCue.IsAlive()) return;
        CongaFollower? nearest = null;
        float best = float.MaxValue;
        if (Waiting(firstCongaGuy)) Consider(firstCongaGuy!, leader, ref nearest, ref best);
        for (int i = 0; i < looseCongaGuys.Count; i++)
            if (Waiting(looseCongaGuys[i])) Consider(looseCongaGuys[i], leader, ref nearest, ref best);
        if (ReferenceEquals(nearest, pointedAt)) return;
        pointedAt = nearest;
        goalCue.target = nearest?.body?.Transform;
        goalCue.handShakeMan = nearest?.GetBehaviour<HandShakeMan>();
    }

    private static bool Waiting(CongaFollower? c) => c.IsAlive() && !c.following.IsAlive() && c.body.IsAlive();

    private static void Consider(CongaFollower c, Vector3 leader, ref CongaFollower? nearest, ref float best)
    {
        float d = Vector3.DistanceSquared(c.body!.Position, leader);
        if (d >= best) return;
        best = d;
        nearest = c;
    }
}
