namespace Strangers.Engine.Scenes;

/// <summary>Where scenes come from: scene files, or scenes built in code.</summary>
public interface ISceneSource
{
    bool Has(string name);

    /// <summary>The names of the scenes this source can build (for messages such as "known scenes: …").</summary>
    IEnumerable<string> Names => [];

    /// <summary>Builds the scene's objects into the world; throws <see cref="ContentException"/> on bad content.</summary>
    void Build(string name, World world);

    /// <summary>The file the scene is read from, for messages ("scenes/Walk.json"); null for a scene built in code.</summary>
    string? FileOf(string name) => null;
}

/// <summary>
/// Single-scene loading by name. A load asked for during a frame takes effect at the start of the
/// next: every object not marked to survive is destroyed, then the new scene's objects are made.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<ISceneSource> sources = new();
    private readonly CodeScenes codeScenes = new();
    private string? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        sources.Add(codeScenes);
    }

    /// <summary>The name of the scene that is loaded now; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scenes loaded since the run started.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Told the scene's name once a scene has loaded: its objects are made and created.</summary>
    public event Action<string>? Loaded;

    public bool IsLoadPending => pending is not null;

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Registers a scene built in code.</summary>
    public void Register(string name, Action<World> build) => codeScenes.Add(name, build);

    public bool Exists(string name) => SourceOf(name) is not null;

    /// <summary>The file the scene is read from ("scenes/Walk.json"), or null for a scene built in code or one no source knows.</summary>
    public string? FileOf(string name) => SourceOf(name)?.FileOf(name);

    private ISceneSource? SourceOf(string name)
    {
        foreach (var s in sources)
            if (s.Has(name)) return s;
        return null;
    }

    /// <summary>The names of every scene the sources know (each once).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>();
            foreach (var s in sources)
                foreach (var n in s.Names)
                    if (!names.Contains(n)) names.Add(n);
            return names;
        }
    }

    /// <summary>Asks for a single-scene load of <paramref name="name"/>; it takes over on the next frame.</summary>
    public void Load(string name) => pending = name;

    /// <summary>Loads at once (used at start-up and by tests).</summary>
    public void LoadNow(string name)
    {
        pending = name;
        ApplyPending();
    }

    internal void ApplyPending()
    {
        if (pending is null) return;
        string name = pending;
        pending = null;
        LoadPending(name);
    }

    // Apart from ApplyPending, which runs every frame: the closure below is made only when a scene loads.
    private void LoadPending(string name)
    {
        var source = SourceOf(name);
        if (source is null)
        {
            world.Log.Write($"Scene \"{name}\" does not exist; staying in \"{ActiveSceneName}\"");
            return;
        }
        world.UnloadSceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        world.BuildAndAwaken(() => source.Build(name, world));
        Loaded?.Invoke(name);
    }

    private sealed class CodeScenes : ISceneSource
    {
        private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);
        public void Add(string name, Action<World> build) => scenes[name] = build;
        public bool Has(string name) => scenes.ContainsKey(name);
        public IEnumerable<string> Names => scenes.Keys;
        public void Build(string name, World world) => scenes[name](world);
    }
}

/// <summary>Bad content: a scene or template file that cannot be read. The message names the file and the place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}
