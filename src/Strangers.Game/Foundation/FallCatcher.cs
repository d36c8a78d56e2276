using System.Numerics;

namespace Strangers.Game.Foundation;

/// <summary>
/// The scene's safety net: a rigid body that has fallen more than <see cref="fallDepth"/> below the
/// floor (pushed over an edge, or through a gap) is put back on the floor near where it was last on
/// it, inside <see cref="area"/>, at the height it stood at, still. A character is put back with its
/// feet under it (through its legs' teleport). The follow camera glides after it as after any move.
/// Nothing is ever lost below the world.
/// </summary>
public sealed class FallCatcher : Behaviour
{
    /// <summary>World height of the floor.</summary>
    public float floorHeight;
    /// <summary>A body whose centre is this far below the floor has fallen.</summary>
    public float fallDepth = 2f;
    /// <summary>Where bodies are put back: the walkable area on the floor, [x, z, width, depth].</summary>
    public Rect area = new(-10f, -10f, 20f, 20f);
    /// <summary>A put-back point lies at least this far inside <see cref="area"/>'s edges.</summary>
    public float inset = 0.6f;

    /// <summary>The world's bodies are looked for again this often, in physics steps.</summary>
    private const int RefreshSteps = 50;

    private readonly List<RigidBody> bodies = new();
    private readonly List<LegIK> legs = new();
    private readonly Dictionary<RigidBody, Vector3> lastOnFloor = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBody, LegIK> legsOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBody> gone = new();
    private int stepsToRefresh;

    /// <summary>How many bodies have been put back since the scene began.</summary>
    public int PutBack { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (--stepsToRefresh <= 0) Refresh();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsAlive() || !b.IsSimulated || b.kinematic) continue;
            Vector3 p = b.Position;
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            if (p.Y >= floorHeight - 0.05f)
            {
                lastOnFloor[b] = p;
                continue;
            }
            if (p.Y < floorHeight - fallDepth) Catch(b);
        }
    }

    /// <summary>Puts <paramref name="b"/> back on the floor near where it was last on it.</summary>
    private void Catch(RigidBody b)
    {
        Vector3 from = lastOnFloor.TryGetValue(b, out var last) ? last : new Vector3(b.Position.X, floorHeight + 1f, b.Position.Z);
        float x = Math.Clamp(from.X, area.X + inset, area.X + area.Width - inset);
        float z = Math.Clamp(from.Z, area.Y + inset, area.Y + area.Height - inset);
        b.Position = new Vector3(x, from.Y, z);
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        // The feet come along (the legs keep the body's new height).
        if (legsOf.TryGetValue(b, out var l) && l.IsAlive()) l.Teleport(b.Position, b.Rotation);
        lastOnFloor[b] = b.Position;
        PutBack++;
    }

    private void Refresh()
    {
        stepsToRefresh = RefreshSteps;
        bodies.Clear();
        World.FindAll(bodies);
        legs.Clear();
        World.FindAll(legs);
        legsOf.Clear();
        for (int i = 0; i < legs.Count; i++)
            if (legs[i].body is { } b && b.IsAlive()) legsOf[b] = legs[i];
        // Bodies that are gone are forgotten.
        gone.Clear();
        foreach (var b in lastOnFloor.Keys) if (!b.IsAlive()) gone.Add(b);
        for (int i = 0; i < gone.Count; i++) lastOnFloor.Remove(gone[i]);
    }
}
