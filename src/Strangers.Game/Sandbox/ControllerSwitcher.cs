namespace Strangers.Game.Sandbox;

/// <summary>
/// Lets one way of steering drive at a time. Each mode is an object carrying its controllers; only
/// the selected mode's object is active, <see cref="key"/> goes on to the next, and
/// <see cref="label"/> names the one driving with its controls. The on-screen joystick's object is
/// active only in <see cref="joystickMode"/> (the walker follows the joystick; the other modes read
/// the keys or the pointer themselves, and two readers of the pointer would fight).
/// </summary>
public sealed class ControllerSwitcher : Behaviour
{
    public List<SceneObject> modes = new();
    /// <summary>What the label says for each mode, in the same order.</summary>
    public List<string> descriptions = new();
    public Label? label;
    public SceneObject? joystick;
    /// <summary>The mode that follows the joystick.</summary>
    public SceneObject? joystickMode;
    public Key key = Key.Space;
    /// <summary>The mode driving now.</summary>
    public int current;

    protected override void OnStart() => Select(current);

    protected override void OnFrame()
    {
        if (modes.Count > 0 && World.Input.KeyPressed(key)) Select((current + 1) % modes.Count);
    }

    /// <summary>Switches every mode off but the one at <paramref name="index"/>, which is switched on.</summary>
    public void Select(int index)
    {
        if (modes.Count == 0) return;
        current = Math.Clamp(index, 0, modes.Count - 1);
        var chosen = modes[current];
        // Off first, then on: what the old mode lets go of (the pointer lock) the new one takes up again.
        for (int i = 0; i < modes.Count; i++)
            if (i != current && modes[i].IsAlive()) modes[i].SetActive(false);
        if (joystick.IsAlive()) joystick.SetActive(chosen.IsSame(joystickMode));
        if (chosen.IsAlive())
        {
            // A walker taken up again starts from rest, not from the drag it last had.
            var walker = chosen.GetBehaviour<KeyboardController>();
            if (walker is not null) walker.moveInput = default;
            chosen.SetActive(true);
        }
        if (label.IsAlive()) label.text = current < descriptions.Count ? descriptions[current] : "";
    }
}
