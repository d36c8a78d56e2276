using System.Globalization;
using System.Numerics;

namespace Strangers.Desktop.Tests.Story;

/// <summary>
/// Plays a scene through the pointer as a player would: once the walk-in is over it holds the pointer
/// down at the screen's centre and drags it towards the direction its goal gives each frame. It writes
/// what it did in the replay format, every line as the replay file would apply it.
/// </summary>
internal sealed class ScenePilot(World world, Func<World, Vector3, Vector3> goal, float startAt) : IInputScript
{
    private const float Reach = 110f; // pixels from the centre to the dragged pointer
    private bool down;
    private Vector2 last;
    private double lastMove = double.NegativeInfinity;

    public List<string> Lines { get; } = new();

    private static string Time(double t) => t.ToString("R", CultureInfo.InvariantCulture);

    private static float Fraction(float v) => float.Parse(v.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    public void Apply(InputSnapshot input, double gameTime)
    {
        if (gameTime < startAt) return;
        var body = world.FindPath("Player/PhysicsBody");
        if (body is null) return;
        var size = new Vector2(input.ScreenWidth, input.ScreenHeight);
        if (!down)
        {
            down = true;
            last = new Vector2(0.5f, 0.5f);
            lastMove = gameTime;
            Lines.Add($"{Time(gameTime)} down 0.5 0.5");
            input.SetPointer(true, last * size);
            return;
        }
        Vector3 d3 = goal(world, body.Transform.Position);
        Vector2 d = Mathx.Normalise(new Vector2(d3.X, d3.Z));
        if (d == Vector2.Zero) return;
        var at = new Vector2(Fraction(0.5f + d.X * Reach / size.X), Fraction(0.5f + d.Y * Reach / size.Y));
        // A player's hand moves a few times a second, not every frame.
        if (gameTime - lastMove < 0.1 || Vector2.Distance(at, last) < 0.004f) return;
        last = at;
        lastMove = gameTime;
        Lines.Add($"{Time(gameTime)} move {at.X.ToString(CultureInfo.InvariantCulture)} {at.Y.ToString(CultureInfo.InvariantCulture)}");
        input.SetPointer(true, at * size);
    }

    /// <summary>Conga: to the nearest stranger still waiting on the road, from in front of him; else along the road.</summary>
    public static Vector3 Conga(World w, Vector3 player)
    {
        Strangers.Game.SetPieces.CongaFollower? best = null;
        float nearest = float.MaxValue;
        foreach (var c in w.FindAll<Strangers.Game.SetPieces.CongaFollower>())
        {
            if (c.following.IsAlive() || !c.body.IsAlive()) continue;
            var h = c.GetBehaviour<HandShakeMan>();
            if (h is null || h.shaking) continue;
            Vector3 p = c.body.Position;
            if (MathF.Abs(p.Z) > 7f || p.Y < 0.5f) continue;
            float d = Vector3.Distance(p, player);
            if (d < nearest) { nearest = d; best = c; }
        }
        if (best is null) return Vector3.UnitX;
        Vector3 at = best.body!.Position;
        Vector3 facing = best.body.Transform.Forward;
        // Come round to his front first, as his hand is held out that way.
        if (Mathx.Angle(player - at, facing) > 30f && Vector3.Distance(player, at) > 1.2f) return at + facing - player;
        return at - player;
    }

    /// <summary>Avoid: after the nearest avoider within 12; else along the street, and back from its far end.</summary>
    public static Vector3 Avoid(World w, Vector3 player)
    {
        var avoiders = CrowdManager.Instance(w)?.avoiders;
        Vector3 along = player.X > 110f ? -Vector3.UnitX : Vector3.UnitX;
        if (avoiders is null) return along;
        Strangers.Game.SetPieces.Avoider? best = null;
        float nearest = 12f;
        foreach (var a in avoiders)
        {
            if (!a.IsAlive() || !a.body.IsAlive()) continue;
            float d = Vector3.Distance(a.body.Position, player);
            if (d < nearest) { nearest = d; best = a; }
        }
        return best is null || player.X > 110f ? along : best.body!.Position - player;
    }
}
