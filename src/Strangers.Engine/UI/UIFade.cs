using System.Collections;

namespace Strangers.Engine.UI;

/// <summary>
/// Fades the <see cref="UIGroup"/> on its own object once, by itself: <see cref="delay"/> seconds
/// after the object starts, from the group's alpha to <see cref="to"/> over <see cref="seconds"/>.
/// A scene opening from white or black is a full-screen image under such a group.
/// </summary>
public sealed class UIFade : Behaviour
{
    [NonNegative] public float delay;
    [NonNegative] public float seconds = 1f;
    [Within(0, 1)] public float to;

    protected internal override void OnStart() => StartRoutine(Fade());

    private IEnumerator Fade()
    {
        yield return new WaitSeconds(delay);
        var group = GetBehaviour<UIGroup>();
        if (group is not null) yield return World.Tweens.Fade(group, to, seconds);
    }
}
