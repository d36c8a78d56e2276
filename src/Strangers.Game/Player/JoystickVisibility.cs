namespace Strangers.Game.Player;

/// <summary>
/// Shows the on-screen joystick only while the player can steer: it is hidden while the walker is
/// mind-controlled (the walk-in) or frozen (a handshake), and while a close-up camera or a title
/// card is up. Hiding only stops the drawing (<see cref="Joystick.Visible"/>); the stick steers as
/// before.
/// </summary>
public sealed class JoystickVisibility : Behaviour
{
    public Joystick? joystick;
    /// <summary>The player's walker; without one the stick is never shown.</summary>
    public KeyboardController? controller;
    /// <summary>While this object is active (the title display) the stick is hidden.</summary>
    public SceneObject? titleCard;
    /// <summary>While this camera's object is active (the close-up) the stick is hidden.</summary>
    public SceneObject? closeupCam;

    protected override void OnFrame()
    {
        if (!joystick.IsAlive()) return;
        bool show = controller.IsAlive() && !controller.mindControlled && !controller.freeze
                    && !(titleCard.IsAlive() && titleCard.ActiveInHierarchy)
                    && !(closeupCam.IsAlive() && closeupCam.ActiveInHierarchy);
        if (joystick.Visible != show) joystick.Visible = show;
    }
}
