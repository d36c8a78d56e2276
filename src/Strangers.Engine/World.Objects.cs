using System.Numerics;

namespace Strangers.Engine;

// The object registry: making objects, asking for their destruction, the roots and the created behaviours (see the summary in World.cs).
public sealed partial class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> all = new();
    // The created behaviours by type, for look-ups that do not scan the scene.
    private readonly BehaviourIndex index = new();
    private readonly List<SceneObject> awakening = new();
    // The objects of a finished build while their behaviours are being created (see FindOne).
    private List<SceneObject>? waking;
    // The list a build's objects are woken from, kept for the next (null while in use; a whole scene's is let go).
    private List<SceneObject>? keptWaking = new();
    private const int MostKeptWaking = 4096;
    private int buildDepth;

    /// <summary>Root objects in the order they were made (objects that survive scene loads included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Every live behaviour, in the order they were created.</summary>
    public IReadOnlyList<Behaviour> Behaviours => all;

    /// <summary>Makes an empty object, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        roots.Add(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        if (buildDepth > 0) awakening.Add(o);
        else o.IsLive = true;
        return o;
    }

    /// <summary>Makes an object from a template at a world pose, optionally under a parent; it comes to life at once.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        buildDepth++;
        try
        {
            root = template.Build(this, parent);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            buildDepth--;
        }
        Awaken();
        return root;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with the lifecycle held back, then creates the behaviours of
    /// every object it made (in the order they were made), so references set during the build are
    /// in place before any behaviour is created.
    /// </summary>
    public void BuildAndAwaken(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        Awaken();
    }

    /// <summary>Once the outermost build is done: brings every object it made to life and creates their behaviours.</summary>
    private void Awaken()
    {
        if (buildDepth > 0) return;
        // A behaviour created here may build more: that build wakes from a list of its own.
        var made = keptWaking ?? new List<SceneObject>();
        keptWaking = null;
        made.AddRange(awakening);
        awakening.Clear();
        for (int i = 0; i < made.Count; i++) made[i].IsLive = true;
        var outer = waking;
        waking = made;
        try
        {
            for (int m = 0; m < made.Count; m++)
            {
                var o = made[m];
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                // One added while these are created is created as it is added; none leaves the list before the step ends.
                var behaviours = o.Behaviours;
                for (int i = 0; i < behaviours.Count; i++) Create(behaviours[i]);
            }
        }
        finally
        {
            waking = outer;
            made.Clear();
            if (made.Capacity <= MostKeptWaking) keptWaking = made;
        }
    }

    /// <summary>Asks for an object's destruction at the end of the current step.</summary>
    public void Destroy(SceneObject o)
    {
        if (!o.IsAlive() || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        pendingDestroy.Add(o);
    }

    /// <summary>Asks for one behaviour's removal at the end of the current step.</summary>
    public void Destroy(Behaviour b)
    {
        if (!b.IsAlive()) return;
        pendingBehaviourDestroy.Add(b);
    }
}
