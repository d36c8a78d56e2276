namespace Strangers.Desktop.Setup;

/// <summary>A start scene that no scene source knows.</summary>
public sealed class UnknownSceneException : Exception
{
    public UnknownSceneException(string message) : base(message) { }
}

/// <summary>
/// Builds the world the window and the headless runner share: options, log to the output, the
/// content's scene files, the network check, the platform hosts, and the start scene.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene a run starts at unless --scene names another.</summary>
    public const string DefaultScene = "Handshake";

    /// <summary>
    /// Registers the desktop's stand-ins for the phone's hosts with the world's Java bridge (each
    /// world has its own): where a new stand-in is added.
    /// </summary>
    public static void RegisterPlatformHosts(World world) => Platform.DesktopAdHost.Register(world);

    /// <summary>
    /// A new world for <paramref name="options"/>, logging to <paramref name="output"/>, with the
    /// platform hosts registered and then <paramref name="configure"/> (tests add scenes there).
    /// The start scene is not loaded yet: see <see cref="LoadStartScene"/>.
    /// </summary>
    public static World CreateWorld(RunOptions options, TextWriter output, Action<World>? configure = null)
    {
        var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Threads = options.Threads ?? (options.Headless ? 1 : Math.Clamp(Environment.ProcessorCount, 1, 8)),
        });
        // Lines go to the output only: a long run must not keep every line it ever wrote.
        world.Log.Keep = false;
        world.Log.AddSink(output.WriteLine);
        // Nothing draws a headless run's debug lines: the behaviours' rays are not kept.
        world.Debug.Keep = !options.Headless;
        world.App.NetworkCheck = NetworkCheck.AnyNetwork;
        AddSceneFiles(world);
        RegisterPlatformHosts(world);
        configure?.Invoke(world);
        return world;
    }

    private static void AddSceneFiles(World world)
    {
        // Scene files may name the engine's behaviours and the game's.
        if (ContentFolder.Find() is { } root)
            world.Scenes.AddSource(new SceneFiles(root, typeof(Strangers.Game.Flow.GameManager).Assembly));
    }

    /// <summary>
    /// The sound bank is content like the scenes: read and checked at start-up, headless too, so a
    /// broken bank stops every run (and CI) with one line; the audio device only plays it.
    /// </summary>
    public static void CheckSoundBank(string? path = null)
    {
        path ??= Audio.RaylibAudio.DefaultBankPath;
        if (File.Exists(path)) Audio.SoundBank.Load(path);
    }

    /// <summary>
    /// The subtitle table is read and checked at start-up (a bad one is a content error); a
    /// --subtitles language it has no lines for is a bad argument naming the ones it has.
    /// </summary>
    public static RunOptions CheckSubtitles(RunOptions options)
    {
        var table = Ui.SubtitleTable.Load(ContentFolder.Find());
        if (options.Subtitles is { } language && language != Ui.SubtitleTable.Off && table.For(language) is null)
            throw new Cli.CommandLineException($"--subtitles: there are no {language} lines; expected off or one of: {string.Join(", ", table.Languages)}.");
        return options with { SubtitleTable = table };
    }

    /// <summary>The names of every scene the world can load, sorted.</summary>
    public static IReadOnlyList<string> KnownScenes(World world)
    {
        var names = new List<string>(world.Scenes.Names);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Loads the start scene now; an unknown name is an <see cref="UnknownSceneException"/> naming the
    /// known scenes (or, with none, where the content folder was looked for).
    /// </summary>
    public static void LoadStartScene(World world, string scene)
    {
        if (!world.Scenes.Exists(scene))
        {
            var known = KnownScenes(world);
            // No scene at all means the scene files were not found: say where they were looked for.
            if (known.Count == 0)
                throw new UnknownSceneException($"Unknown scene \"{scene}\": there are no scenes. The content folder (content/ beside the executable, " +
                                                "or in the current directory or a folder above it) was not found or holds no scene files.");
            throw new UnknownSceneException($"Unknown scene \"{scene}\". Known scenes: {string.Join(", ", known)}.");
        }
        world.Scenes.LoadNow(scene);
    }
}
