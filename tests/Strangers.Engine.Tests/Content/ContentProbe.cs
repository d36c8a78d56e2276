/*
 * Gives the content tests one behaviour whose public fields cover the value kinds a scene file can
 * set, beside members it must refuse. Loaders find it by its type name, and the tests read back
 * the fields, the ping count and the speed seen at creation.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.Content;

public enum Mood { Calm, Restless }

/// <summary>A behaviour with a field of every kind a scene file can set.</summary>
public sealed class ContentProbe : Behaviour
{
    public float speed;
    public double precise;
    public int count;
    public long big;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector2 offset;
    public Vector3 point;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Rect area;
    public Curve? curve;
    public List<float> weights = new();
    public string[] words = [];
    public List<Vector3> points = new();
    public SceneObject? other;
    public Transform? anchor;
    public Collider? body;
    public ContentProbe? partner;
    public List<Transform> stops = new();
    public Template? spawn;
    public SceneEvent onPing = new();
    [NonNegative] public List<float> gaps = new();
    [NonNegative] public int copies;

    // Not settable from files.
    public static float shared;
    /// <summary>
    /// Error cases name this field, shared, Speed and hidden, so renaming one breaks them.
    /// </summary>
    public readonly float fixedValue = 1f;
    public float Speed { get; set; }
    private float hidden = 0f;

    public int Pings { get; private set; }

    /// <summary>What <see cref="speed"/> was when the behaviour was created.</summary>
    public float SpeedWhenCreated { get; private set; } = float.NaN;

    public void Ping() => Pings++;

    /// <summary>
    /// Returns a value, unlike Ping, so events can be tried with both kinds.
    /// </summary>
    public int PingAndCount() => ++Pings;

    public void Take(int n) => Pings += n + (int)hidden;

    /// <summary>
    /// Stays NaN until creation runs.
    /// </summary>
    protected internal override void OnCreated() => SpeedWhenCreated = speed;
}
