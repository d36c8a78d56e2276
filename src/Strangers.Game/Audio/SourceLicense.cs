namespace Strangers.Game.Audio;

/// <summary>One object's leave to sound: who holds it, when it was granted or last renewed, and with what priority.</summary>
public sealed class SourceLicense
{
    public SceneObject source;
    public float time;
    public float priority;

    public SourceLicense(SceneObject source, float time, float priority)
    {
        this.source = source;
        this.time = time;
        this.priority = priority;
    }
}
