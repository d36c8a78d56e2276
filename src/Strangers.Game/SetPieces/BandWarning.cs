using System.Numerics;

namespace Strangers.Game.SetPieces;

/// <summary>
/// A stretch of the corridor's band line that lights up beside the player as he nears it: the line
/// he is about to step over glows under his feet, from <see cref="nearDistance"/> away to full
/// <see cref="color"/> on the line, so the rule that puts him back at the start reads before it
/// bites, also where no friend charges. It is drawn only and stops no one. Its object carries the
/// stretch's <see cref="Visual"/>; it follows the player along x on the nearer line and hides while he
/// is outside the band.
/// </summary>
public sealed class BandWarning : Behaviour
{
    /// <summary>The corridor whose band and player it shows.</summary>
    public Corridor? corridor;
    /// <summary>Distance from a line at which its stretch begins to show.</summary>
    public float nearDistance = 1.5f;
    /// <summary>The stretch's colour as he comes to the line.</summary>
    public Color color = new(0.88f, 0.4f, 0.23f);
    /// <summary>The colour it grows from, the band line's own.</summary>
    public Color lineColor = new(0.85f, 0.81f, 0.62f);

    private Visual? visual;

    /// <summary>How strongly it shows, from 0 (hidden) to 1 (the player is on the line).</summary>
    public float Strength { get; private set; }

    protected override void OnCreated()
    {
        if (corridor is null) throw SceneWiring.Error(this, nameof(corridor), "null", "expected the corridor whose band it marks (\"Corridor\")");
        if (!(nearDistance > 0f)) throw SceneWiring.Error(this, nameof(nearDistance), SceneWiring.Number(nearDistance), "expected a distance above 0");
    }

    protected override void OnStart() => visual = GetBehaviour<Visual>();

    protected override void OnFrame()
    {
        Strength = 0f;
        if (corridor.IsAlive() && corridor.player.IsAlive() && corridor.PlayerInBand)
        {
            Vector3 p = corridor.player.Position;
            float toNorth = corridor.maxZ - p.Z, toSouth = p.Z - corridor.minZ;
            bool north = toNorth <= toSouth;
            float t = 1f - MathF.Min(toNorth, toSouth) / nearDistance;
            if (t > 0f)
            {
                Strength = MathF.Min(t, 1f);
                Transform.Position = new Vector3(p.X, Transform.Position.Y, north ? corridor.maxZ : corridor.minZ);
            }
        }
        if (!visual.IsAlive()) return;
        visual.Enabled = Strength > 0f;
        float s = Strength * (2f - Strength); // eases out: clear well before he is on the line
        visual.color = Color.Lerp(lineColor, color, s);
    }
}
