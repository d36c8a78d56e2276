namespace Strangers.Game.Flow;

/// <summary>
/// Dresses a character made from a template in a shirt of its own: when it is created it picks one
/// of <see cref="shirtColors"/> with the world's random numbers and gives it to the rig.
/// </summary>
public sealed class ShirtPicker : Behaviour
{
    /// <summary>The rig whose shirt colour is set.</summary>
    public CharacterRig? rig;
    /// <summary>The shirts to pick from; none leaves the rig's own.</summary>
    public Color[] shirtColors = [];

    protected override void OnCreated()
    {
        if (rig is not null && shirtColors.Length > 0) rig.shirtColor = shirtColors[World.Random.Range(0, shirtColors.Length)];
    }
}
