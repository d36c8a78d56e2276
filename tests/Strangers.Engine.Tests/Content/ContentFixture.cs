namespace Strangers.Engine.Tests.Content;

/// <summary>A throw-away content folder with scene and template files written by the test.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "strangers-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    public ContentFixture Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "scenes", name + ".json"), json);
        return this;
    }

    public ContentFixture Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Root, "templates", name + ".json"), json);
        return this;
    }

    /// <summary>A loader that knows the engine's behaviours and this test assembly's probes.</summary>
    public SceneFiles Loader() => new(Root, typeof(ContentProbe).Assembly);

    /// <summary>A fresh world with the scene loaded.</summary>
    public World Load(string scene)
    {
        var world = new World();
        world.Scenes.AddSource(Loader());
        world.Scenes.LoadNow(scene);
        return world;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
