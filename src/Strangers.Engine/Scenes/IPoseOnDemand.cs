namespace Strangers.Engine.Scenes;

/// <summary>
/// Poses transforms on demand (see <see cref="Transform.PosedBy"/>): it works a pose out when the
/// moment it stands for comes, keeps what it needs, and writes it only when asked. Asked before
/// every read or write of the transforms it poses, it returns at once when it owes nothing; it may
/// be asked from several threads at once.
/// </summary>
public interface IPoseOnDemand
{
    /// <summary>Writes the pose owed, if any, as it would have been written at its moment.</summary>
    void EnsurePosed();
}
