using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// Makes chargers at its own place and facing, one every interval once <see cref="startDelay"/> has
/// passed. Over the decay window, which opens <see cref="moveDecayStart"/> seconds after the start
/// delay and lasts <see cref="moveDecayTime"/> seconds, the interval grows from
/// <see cref="minCooldown"/> to <see cref="maxCooldown"/> while the push of each new charger falls
/// from <see cref="maxMoveForce"/> to <see cref="minMoveForce"/>: hard and often at first, softer
/// and rarer later. Switched off, it makes no more. The template must carry a <see cref="Charger"/>
/// and a <see cref="Clapper"/> on its root (a content error otherwise, where the template can tell).
/// </summary>
public sealed class ChargerSpawner : Behaviour
{
    public Template? chargerPrefab;
    /// <summary>Direction of run of every charger made; not normalised, its length scales the push.</summary>
    public Vector3 direction;
    /// <summary>No charger before this many seconds have passed since the spawner started.</summary>
    public float startDelay;
    /// <summary>Push factor of the chargers at the start.</summary>
    public float maxMoveForce;
    /// <summary>Push factor once the decay is complete.</summary>
    public float minMoveForce;
    /// <summary>Spawn interval once the decay is complete, seconds.</summary>
    public float maxCooldown;
    /// <summary>Spawn interval at the start, seconds.</summary>
    public float minCooldown;
    /// <summary>Seconds after the end of <see cref="startDelay"/> at which the change begins.</summary>
    public float moveDecayStart;
    /// <summary>Duration of the change, seconds; 0 keeps the starting values for good.</summary>
    public float moveDecayTime;

    private float lastSpawnTime;
    private float startTime;

    protected override void OnCreated()
    {
        if (chargerPrefab is null)
            throw SceneWiring.Error(this, nameof(chargerPrefab), "null", "expected the template of the chargers to make");
        if (chargerPrefab.RootCarries(typeof(Charger)) == false)
            throw SceneWiring.Error(this, nameof(chargerPrefab), $"\"{chargerPrefab.Name}\"", "its root carries no Charger; expected the template of a charger");
        if (chargerPrefab.RootCarries(typeof(Clapper)) == false)
            throw SceneWiring.Error(this, nameof(chargerPrefab), $"\"{chargerPrefab.Name}\"",
                "its root carries no Clapper; every charger must carry one to clap when the chargers stop");
        if (direction.LengthSquared() <= 0f)
            throw SceneWiring.Error(this, nameof(direction), "[0, 0, 0]", "expected the direction of run (its length scales the push)");
    }

    protected override void OnStart()
    {
        startTime = Time;
        lastSpawnTime = Time;
    }

    protected override void OnFrame()
    {
        float now = Time;
        float opens = startTime + startDelay + moveDecayStart;
        float t = Mathx.InverseLerp(opens, opens + moveDecayTime, now);
        if (now - startTime < startDelay) return;
        if (now - lastSpawnTime < Mathx.Lerp(minCooldown, maxCooldown, t)) return;
        if (chargerPrefab is null) return;

        var made = Instantiate(chargerPrefab, Transform.Position, Transform.Rotation);
        var charger = made.GetBehaviourInChildren<Charger>();
        if (charger is not null)
        {
            charger.moveForce = Mathx.Lerp(maxMoveForce, minMoveForce, t);
            charger.direction = direction;
        }
        lastSpawnTime = now;
    }
}
