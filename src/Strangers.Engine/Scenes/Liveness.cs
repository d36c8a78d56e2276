using System.Diagnostics.CodeAnalysis;

namespace Strangers.Engine.Scenes;

/// <summary>Anything that lives in a scene and can be destroyed: objects, transforms, behaviours.</summary>
public interface ISceneThing
{
    bool IsDestroyed { get; }
}

/// <summary>
/// The one liveness rule: a destroyed thing counts as none in every "is it set" and "is it the same"
/// test. Use these helpers wherever such a test is made; nothing overloads ==.
/// </summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this ISceneThing? thing) => thing is not null && !thing.IsDestroyed;

    /// <summary>Both are alive and are the same thing.</summary>
    public static bool IsSame(this ISceneThing? a, ISceneThing? b) => a.IsAlive() && b.IsAlive() && ReferenceEquals(a, b);

    /// <summary>The thing itself while it lives, else null.</summary>
    public static T? OrNone<T>(this T? thing) where T : class, ISceneThing => thing.IsAlive() ? thing : null;
}
