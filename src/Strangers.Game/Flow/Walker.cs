using System.Collections;
using System.Numerics;

namespace Strangers.Game.Flow;

/// <summary>
/// A scripted walk-in towards world +x: once at the start of the scene (after <see cref="startDelay"/>)
/// and again whenever <see cref="StartWalking"/> asks for it (after <see cref="respawnDelay"/>). The
/// player has no control from the start of a walk-in until the body reaches <see cref="targetXPosition"/>.
/// A new walk-in replaces one that still runs, so two never write the player's controls at once.
/// </summary>
public sealed class Walker : Behaviour
{
    public KeyboardController? keyboardController;
    public float targetXPosition;
    public float startDelay;
    public float respawnDelay;

    private Routine? walkIn;

    protected override void OnStart() => Begin(startDelay);

    /// <summary>Starts a requested walk-in in place of any that still runs.</summary>
    public void StartWalking() => Begin(respawnDelay);

    private void Begin(float delay)
    {
        StopRoutine(walkIn);
        walkIn = StartRoutine(WalkIn(keyboardController, delay, targetXPosition));
    }

    /// <summary>
    /// One walk-in: takes control of the walker and stands him still, waits <paramref name="delay"/> seconds, walks it
    /// towards +x until its body reaches <paramref name="targetX"/> (tested at once, then each frame)
    /// and hands control back. Also the opening walk of <see cref="IntroWalker"/>.
    /// </summary>
    internal static IEnumerator WalkIn(KeyboardController? controller, float delay, float targetX)
    {
        if (!controller.IsAlive()) yield break;
        // He stands while he waits: the joystick no longer reaches him, so the last push (the one
        // that took him out of the corridor, say) would otherwise carry him on through the delay.
        controller.mindControlled = true;
        controller.moveInput = Vector2.Zero;
        yield return new WaitSeconds(delay);
        if (!controller.IsAlive()) yield break;
        controller.moveInput = new Vector2(1f, 0f);
        while (controller.IsAlive() && controller.body.IsAlive() && controller.body.Position.X < targetX) yield return null;
        if (controller.IsAlive()) controller.mindControlled = false;
    }
}
