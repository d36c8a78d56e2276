using System.Numerics;

namespace Strangers.Engine;

/// <summary>
/// A spring added to a body's object at run time: it pulls <see cref="anchor"/> (in this body's
/// local frame) towards <see cref="connectedAnchor"/> (in the connected body's local frame, or in
/// world space with no connected body) with rest length 0, a spring and a damper.
/// </summary>
public sealed partial class SpringJoint : Behaviour
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    /// <summary>When on, the connected anchor is set from where the anchor lies when the joint starts.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public float spring = 10f;
    public float damper = 0.2f;
}
