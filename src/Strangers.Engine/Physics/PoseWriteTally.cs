namespace Strangers.Engine.Physics;

/// <summary>
/// Counts game code's writes to the poses of a group of bodies together (a crowd's, say), as each
/// body's own <see cref="RigidBody.PoseWrites"/> counts its own: while the count is unchanged, no
/// body of the group has been written, and whoever keeps it need not ask each body.
/// </summary>
public sealed class PoseWriteTally
{
    public long Count { get; internal set; }
}
