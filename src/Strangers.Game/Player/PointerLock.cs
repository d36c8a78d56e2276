namespace Strangers.Game.Player;

/// <summary>
/// Who holds the pointer locked and hidden, so that it never outlives the behaviour that locked it:
/// a release by anyone but the holder leaves the lock alone, so switching from one locking controller
/// to another keeps the pointer locked whichever of the two is told first. The holder lives with the
/// run; the host applies the wish it leaves on the input snapshot after every frame.
/// </summary>
public static class PointerLock
{
    private sealed class Holder
    {
        public Behaviour? owner;
    }

    /// <summary>Locks and hides the pointer on behalf of <paramref name="owner"/>.</summary>
    public static void Lock(Behaviour owner)
    {
        var world = owner.World;
        world.Run.Get<Holder>().owner = owner;
        world.Input.PointerLocked = true;
        world.Input.PointerVisible = false;
    }

    /// <summary>Frees and shows the pointer if <paramref name="owner"/> is the one that locked it.</summary>
    public static void Release(Behaviour owner)
    {
        var world = owner.World;
        var holder = world.Run.Get<Holder>();
        if (!ReferenceEquals(holder.owner, owner)) return;
        holder.owner = null;
        world.Input.PointerLocked = false;
        world.Input.PointerVisible = true;
    }

    /// <summary>The behaviour holding the pointer, or null (a destroyed holder counts as none).</summary>
    public static Behaviour? Owner(World world)
    {
        var owner = world.Run.Get<Holder>().owner;
        return owner.IsAlive() ? owner : null;
    }
}
