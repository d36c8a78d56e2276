using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// Moves the player's walker, an upright rigid body, by forces only. Each physics step it pushes
/// the body along the direction of <see cref="moveInput"/> (only the direction counts) with a
/// strength the designer curve gives for the body's speed, brakes the body when there is no input,
/// and turns it towards the push at no more than <see cref="turnSpeed"/> degrees a second. The input
/// comes from the scene's joystick, to which the controller subscribes itself; scripted sequences
/// take over through <see cref="mindControlled"/> or stop the walker with <see cref="freeze"/>.
/// </summary>
public sealed class KeyboardController : Behaviour
{
    /// <summary>The fixed factor between a joystick drag and the move input.</summary>
    private const float JoystickInputFactor = 100f;

    /// <summary>The walker's body that is pushed and turned.</summary>
    public RigidBody? body;
    /// <summary>Strength of the push at a curve value of 1.</summary>
    public float moveForce;
    /// <summary>Factor on <see cref="moveForce"/> by normalised speed (0 to 1); none counts as 1.</summary>
    public Curve? forceCurve;
    /// <summary>The speed at which the curve's input reaches 1; must be above 0.</summary>
    [Positive] public float forceCurveMaxSpeed;
    /// <summary>Greatest turn rate, degrees per second.</summary>
    [NonNegative] public float turnSpeed;
    /// <summary>Braking force per unit of speed when there is no input.</summary>
    [NonNegative] public float stopForce;
    /// <summary>Upper bound of the braking force.</summary>
    [NonNegative] public float maxStopForce;
    /// <summary>The body's speed in the latest physics step.</summary>
    public float speed;
    /// <summary>While set the move input is forced to zero every frame.</summary>
    public bool freeze;
    /// <summary>While set the controller reads no input, the joystick's included; scripts write <see cref="moveInput"/>.</summary>
    public bool mindControlled;
    /// <summary>The wanted direction of travel: x along world +x, y along world +z.</summary>
    public Vector2 moveInput;

    private Action<JoystickData>? onJoystickMove;
    private Joystick? subscribedTo;

    protected override void OnCreated() => onJoystickMove = OnJoystickMove;

    /// <summary>A controller that goes away takes its subscription with it, so the next one can subscribe.</summary>
    protected override void OnDestroyed()
    {
        if (subscribedTo.IsAlive() && onJoystickMove is not null) subscribedTo.OnTouchMove.Remove(onJoystickMove);
        subscribedTo = null;
    }

    /// <summary>
    /// Turns a joystick drag into the move input (screen right is world +x, screen up world +z).
    /// A mind-controlled walker ignores it: a drag or a key still held when a script takes over
    /// (the corridor's walk-in after a reset) would otherwise go on steering him past the script.
    /// </summary>
    public void OnJoystickMove(JoystickData data)
    {
        if (mindControlled) return;
        // Multiplied left to right, direction first: cos(radians) × frame time × power × 100.
        float dt = World.Time.FrameDuration;
        moveInput = new Vector2(
            MathF.Cos(data.radians) * dt * data.power * JoystickInputFactor,
            MathF.Sin(data.radians) * dt * data.power * JoystickInputFactor);
    }

    protected override void OnFrame()
    {
        if (freeze)
        {
            moveInput = Vector2.Zero;
            return;
        }
        if (mindControlled) return;
        var joystick = Joystick.Instance(World);
        if (joystick is null) return;
        if (joystick.OnTouchMove.Count > 0) return;

        // The keyboard is read only on a frame the joystick has no subscriber: the first one, and
        // the first after the joystick has reset itself.
        moveInput = new Vector2(World.Input.GetAxis("Horizontal"), World.Input.GetAxis("Vertical"));
        joystick.OnTouchMove.Add(onJoystickMove ??= OnJoystickMove);
        subscribedTo = joystick;
    }

    protected override void OnPhysicsStep()
    {
        if (!body.IsAlive()) return;
        float dt = DeltaTime;

        Vector3 v = body.Velocity;
        speed = v.Length();
        // A curve input of 1 when the maximum speed is not positive (0 / 0 would poison the body).
        float t = forceCurveMaxSpeed > 0f ? Mathx.Clamp01(speed / forceCurveMaxSpeed) : 1f;
        float k = forceCurve?.Evaluate(t) ?? 1f;

        Vector3 direction = Mathx.Normalise(new Vector3(moveInput.X, 0f, moveInput.Y));
        Vector3 force = direction * moveForce;
        body.AddForce(k * force);

        if (Mathx.Approximately(force, Vector3.Zero) && speed > 0f)
        {
            float s = MathF.Min(speed * stopForce, maxStopForce);
            body.AddForce(-s * body.Velocity / speed);
        }

        if (force.LengthSquared() > 0f)
        {
            float a = Mathx.SignedAngle(body.Transform.Forward, force, Mathx.Up);
            float step = MathF.Min(MathF.Abs(a), turnSpeed * dt);
            body.Transform.Yaw(step * Mathx.Sign(a));
        }
    }
}
