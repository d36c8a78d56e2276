namespace Strangers.Engine.UI;

/// <summary>A group whose alpha fades everything under it.</summary>
public sealed class UIGroup : Behaviour
{
    [Within(0, 1)] public float alpha = 1f;

    /// <summary>The product of this object's and its ancestors' group alphas.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.GetBehaviour<UIGroup>();
            if (g is not null && g.Enabled) a *= Math.Clamp(g.alpha, 0f, 1f);
        }
        return a;
    }
}
