/*
 * Turns lifecycle calls, pings and routine turns into text lines through Note, such as "2 frame",
 * so a test can compare both order and frame number in one list.
 */
using System.Collections;

namespace Strangers.Engine.Tests.Loop;

/// <summary>A behaviour that writes each lifecycle call it gets, with the frame number, into a shared list.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Calls = new();
    public string Tag = "";

    private void Note(string what) => Calls.Add($"{World.Time.FrameCount} {Tag}{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() => Note("frame");

    public void Ping() => Note("ping");

    /// <summary>
    /// Never ends by itself, and notes before it yields, so the first line comes as soon as the
    /// routine is started.
    /// </summary>
    public IEnumerator Every(object? wait)
    {
        while (true)
        {
            Note("routine");
            yield return wait;
        }
    }
}
