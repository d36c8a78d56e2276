namespace Strangers.Game.SetPieces;

/// <summary>
/// First light on the night street. Once the spawner has seen as many handshakes as its scene needs,
/// the scene's look turns from its night colours towards the first light of day, fast at first and
/// then more slowly, and is fully there as the alarm sounds: a player who has watched the strangers
/// pair off sees the night draw to its close while he walks on, and is not left wondering what else
/// he must do. How long the scene lasts stays the spawner's to say; this only shows the time passing.
/// Where the camera shows no sky (a wide window over the street) the light shows above the street
/// too: the lit windows of <see cref="houses"/> take the dawn sky into their glass and the globes of
/// <see cref="lamps"/> go out, each in its own turn, so they change one by one rather than together.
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
    /// <summary>The street's houses: the Visuals of each house's children are its windows. Unset: no windows change.</summary>
    public Transform? houses;
    /// <summary>A window's colour at first light: the dawn sky in its glass.</summary>
    public Color windowColor;
    /// <summary>The street lamps: the Visual of each lamp's child "Light" is its globe. Unset: no lamp goes out.</summary>
    public Transform? lamps;
    /// <summary>A globe's colour once its lamp is out.</summary>
    public Color lampOffColor;

    // Each window and globe with its night colour; gathered as the scene starts.
    private readonly List<(Visual Visual, Color Night)> windows = new(), globes = new();
    private float shownLight = -1f;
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
        if (houses.IsAlive())
        {
            for (int i = 0; i < houses.Children.Count; i++)
            {
                var house = houses.Children[i];
                for (int j = 0; j < house.Children.Count; j++)
                    if (house.Children[j].Object.GetBehaviour<Visual>() is { } v) windows.Add((v, v.color));
            }
        }
        if (lamps.IsAlive())
        {
            for (int i = 0; i < lamps.Children.Count; i++)
                if (lamps.Children[i].Find("Light")?.Object.GetBehaviour<Visual>() is { } v) globes.Add((v, v.color));
        }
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
        look.skyColor = Color.Lerp(nightSky, skyColor, Light);
        look.horizonColor = Color.Lerp(nightHorizon, horizonColor, Light);
        look.ambientColor = Color.Lerp(nightAmbient, ambientColor, Light);
        look.sunColor = Color.Lerp(nightSun, sunColor, Light);
        look.fogColor = Color.Lerp(nightFog, fogColor, Light);
        if (Light == shownLight) return;
        shownLight = Light;
        // The windows turn over the first 70 % of the light, the globes go out over its last half.
        for (int i = 0; i < windows.Count; i++)
            if (windows[i].Visual.IsAlive()) windows[i].Visual.color = Color.Lerp(windows[i].Night, windowColor, InTurn(i, 0f, 0.7f, 0.3f));
        for (int i = 0; i < globes.Count; i++)
            if (globes[i].Visual.IsAlive()) globes[i].Visual.color = Color.Lerp(globes[i].Night, lampOffColor, InTurn(i, 0.5f, 0.95f, 0.12f));
    }

    /// <summary>
    /// How far the <paramref name="i"/>th of its kind has turned: each starts at its own point between
    /// <paramref name="from"/> and <paramref name="to"/> - <paramref name="span"/> of the light (spread by
    /// the golden ratio, so neighbours differ) and has turned fully <paramref name="span"/> later.
    /// </summary>
    private float InTurn(int i, float from, float to, float span)
    {
        float start = from + (to - span - from) * (i * 0.618034f % 1f);
        return Mathx.InverseLerp(start, start + span, Light);
    }
}
