namespace Strangers.Game.SetPieces;

/// <summary>
/// The one-line content error for a set piece wired wrongly in its scene: it names the scene file,
/// the object, the field, the value and what was expected.
/// </summary>
internal static class SceneWiring
{
    public static ContentException Error(Behaviour b, string field, string value, string expected)
    {
        string scene = b.World.Scenes.ActiveSceneName;
        string file = scene.Length > 0 ? $"scenes/{scene}.json" : "the scene";
        return new ContentException($"{file}: {b.Transform.GetPath()}: {b.GetType().Name}.{field} {value}: {expected}");
    }

    /// <summary>A number as the scene file would have to spell it to give exactly that value.</summary>
    public static string Number(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
