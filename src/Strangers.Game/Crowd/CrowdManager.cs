using System.Numerics;
using Strangers.Engine;

namespace Strangers.Game;

/// <summary>
/// The scene's registry through which characters find one another: the flocking crowd members,
/// the looking heads, the handshaking strangers and the avoiders. It holds the scene's flocking
/// values, hands them to every crowd member every frame, and answers range queries over the crowd.
/// </summary>
public sealed class CrowdManager : Simpleton<CrowdManager>
{
    public List<Boid> crowdBoids = new();
    public List<HeadIK> IKHeads = new();
    public List<HandShaker> handShakers = new();
    public List<Avoider> avoiders = new();
    /// <summary>Neighbourhood radius of a crowd member, metres.</summary>
    public float flockRange;
    public float flockAlignment;
    public float flockCohesion;
    public float flockSeparation;

    private readonly BodyGrid grid = new();

    /// <summary>Appends a crowd member; duplicates are not checked.</summary>
    public void AddBody(Boid body) => crowdBoids.Add(body);

    /// <summary>
    /// A new array of every crowd member, in registration order, whose body's physics position p
    /// satisfies |p − point|² &lt; range². A member exactly at <paramref name="range"/> is left out.
    /// </summary>
    public Boid[] GetBodiesWithinRange(Vector3 point, float range) => grid.Query(crowdBoids, point, range, World.Time);

    /// <summary>Tells the registry that game code has moved crowd bodies by hand within a step (a teleport).</summary>
    public void BodiesMoved() => grid.Invalidate();

    protected override void OnFrame()
    {
        for (int i = 0; i < crowdBoids.Count; i++)
        {
            var b = crowdBoids[i];
            if (b is null) continue;
            b.flockRange = flockRange;
            b.flockAlignment = flockAlignment;
            b.flockCohesion = flockCohesion;
            b.flockSeparation = flockSeparation;
        }
    }
}
