using System.Collections;
using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A scripted walk-in towards world +x: once at the start of the scene (after <see cref="startDelay"/>)
/// and again whenever <see cref="StartWalking"/> asks for it (after <see cref="respawnDelay"/>). The
/// player has no control from the start of a walk-in until the body reaches <see cref="targetXPosition"/>.
/// </summary>
public sealed class Walker : Behaviour
{
    public KeyboardController? keyboardController;
    public float targetXPosition;
    public float startDelay;
    public float respawnDelay;

    protected override void OnStart() => StartRoutine(WalkIn(startDelay));

    /// <summary>Starts a requested walk-in (beside any that still runs).</summary>
    public void StartWalking() => StartRoutine(WalkIn(respawnDelay));

    private IEnumerator WalkIn(float delay)
    {
        var controller = keyboardController;
        if (!controller.IsAlive()) yield break;
        controller.mindControlled = true;
        yield return new WaitSeconds(delay);
        if (!controller.IsAlive()) yield break;
        controller.moveInput = new Vector2(1f, 0f);
        while (controller.IsAlive() && controller.body.IsAlive() && controller.body.Position.X < targetXPosition) yield return null;
        if (controller.IsAlive()) controller.mindControlled = false;
    }
}
