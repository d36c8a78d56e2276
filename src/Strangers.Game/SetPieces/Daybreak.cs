namespace Strangers.Game.SetPieces;

/// <summary>
/// First light on the night street. Once the spawner has seen as many handshakes as its scene needs,
/// the scene's look turns from its night colours towards the first light of day, fast at first and
/// then more slowly, and is fully there as the alarm sounds: a player who has watched the strangers
/// pair off sees the night draw to its close while he walks on, and is not left wondering what else
/// he must do. How long the scene lasts stays the spawner's to say; this only shows the time passing.
/// </summary>
public sealed class Daybreak : Behaviour
{
    /// <summary>The night street's spawner: its handshakes start the first light, its ending times it.</summary>
    public AvoiderSpawner? spawner;
    /// <summary>The look that turns; its colours as the scene opens are the night's.</summary>
    public SceneLook? look;
    public Color skyColor;
    public Color horizonColor;
    public Color ambientColor;
    public Color sunColor;
    public Color fogColor;

    private Color nightSky, nightHorizon, nightAmbient, nightSun, nightFog;
    // Game time at which enough strangers had begun a handshake; below 0 until then.
    private float lightFrom = -1f;

    protected override void OnCreated()
    {
        if (spawner is null) throw SceneWiring.Error(this, nameof(spawner), "null", "expected the night street's AvoiderSpawner");
        if (look is null) throw SceneWiring.Error(this, nameof(look), "null", "expected the scene's SceneLook");
    }

    protected override void OnStart()
    {
        nightSky = look!.skyColor;
        nightHorizon = look.horizonColor;
        nightAmbient = look.ambientColor;
        nightSun = look.sunColor;
        nightFog = look.fogColor;
    }

    /// <summary>How far the night has turned, 0 (night) to 1 (first light).</summary>
    public float Light { get; private set; }

    protected override void OnFrame()
    {
        if (!spawner.IsAlive() || !look.IsAlive()) return;
        float now = Time;
        if (lightFrom < 0f)
        {
            if (spawner.Shakers < spawner.minShakers) return;
            lightFrom = now;
        }
        // The alarm comes its delays after the ending starts, which is no sooner than the scene's length.
        float alarm = MathF.Max(spawner.StartTime + spawner.sceneLength, lightFrom) + spawner.endDelay + spawner.alarmDelay;
        float t = Mathx.InverseLerp(lightFrom, alarm, now);
        Light = 1f - (1f - t) * (1f - t);
        look.skyColor = Mix(nightSky, skyColor, Light);
        look.horizonColor = Mix(nightHorizon, horizonColor, Light);
        look.ambientColor = Mix(nightAmbient, ambientColor, Light);
        look.sunColor = Mix(nightSun, sunColor, Light);
        look.fogColor = Mix(nightFog, fogColor, Light);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
