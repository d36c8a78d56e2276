using System.Numerics;

namespace Strangers.Desktop.Input;

/// <summary>
/// Plays the game as a player would, through the pointer alone: each frame it picks what a player
/// would go for (the nearest waiting stranger who has not shaken the player's hand yet: the first
/// stranger, the one in the crowd, the next conga stranger, the corridor's last friend, the
/// passer-by; else the nearest stranger ahead who shies away, down the night street, never turning
/// back) and drags the on-screen stick towards it.
/// The stick sees ordinary pointer events: a press, moves while held, a release. It lets go while
/// the game holds the player (a walk-in, a handshake, the wake-up) and once the night street's
/// ending has begun (its alarm is coming), stops within reach of a waiting
/// stranger so that he can turn and take the hand, and steps aside when it makes no headway (after
/// a few steps aside it leaves that one for a while and goes for another), and walks round what stands
/// right in its way (a wall, another character). With
/// nothing to go for it stands still, unless an intro's tutorial hint asks it to walk or strangers
/// come up ahead of a walking player (the conga road, the night street: it walks on along +x).
/// A player takes over at any time (<see cref="TakeOver"/>: the window calls it on a press or a key);
/// from then on it does nothing.
/// </summary>
public sealed class Autopilot : IInputScript
{
    /// <summary>Where the drag starts, as fractions of the screen (origin bottom left): near the stick's own place.</summary>
    public static readonly Vector2 PressAt = new(0.2f, 0.3f);

    /// <summary>How far the pointer is dragged, as a fraction of the screen's height.</summary>
    public const float DragFraction = 0.08f;

    /// <summary>The finger a demo draws, as fractions of the screen's height: the ring's outer radius where the drag began, the dot's where the pointer is.</summary>
    public const float RingFraction = 17f / 720f;
    public const float DotFraction = 11f / 720f;
    /// <summary>Room kept between the finger and a tutorial hint, as a fraction of the screen's height.</summary>
    private const float HintClearFraction = 16f / 720f;

    /// <summary>Seconds without getting this much closer to the goal that count as no headway.</summary>
    private const float StuckSeconds = 2.5f;
    private const float StuckProgress = 0.5f;
    /// <summary>Seconds of a step aside, and its angle off the straight line.</summary>
    private const float DetourSeconds = 1.2f;
    private const float DetourDegrees = 65f;
    /// <summary>A waiting stranger closer than this share of his handshake range is near enough: wait for him.</summary>
    private const float ReachShare = 0.8f;
    /// <summary>Seconds waited within reach before stepping closer again.</summary>
    private const float WaitSeconds = 2.5f;
    private const float NudgeSeconds = 0.4f;
    /// <summary>Twice the walker's braking (m/s²), for its braking distance v² / 2a.</summary>
    private const float BrakingTwice = 14f;
    /// <summary>Steps aside towards one goal before giving it up for a while (it may stand where no one can walk).</summary>
    private const int DetoursBeforeGivingUp = 3;
    private const float GiveUpSeconds = 20f;
    /// <summary>How far ahead along x it aims when level with a stranger who shies away.</summary>
    private const float AlongLead = 3f;
    /// <summary>How far ahead it looks for what stands in the way, and how far to either side it looks for a way past.</summary>
    private const float FeelerLength = 1.6f;
    private const float FeelerDegrees = 45f;
    /// <summary>How far it walks while a tutorial hint asks it to (the intro waits for 2 units).</summary>
    private const float WanderDistance = 3f;

    private readonly World world;
    private readonly List<HandShakeMan> strangers = new();
    private readonly List<Avoider> avoiders = new();
    private KeyboardController? player;
    private int playerScene = -1;

    private bool down;
    private Vector2 anchor;
    private Vector2 at;

    private double now;
    private double progressSince;
    private float bestDistance = float.MaxValue;
    private double detourUntil = double.MinValue;
    private float detourSign = 1f;
    private double reachedAt = double.MinValue;
    private Behaviour? lastGoal;
    private int detours;
    private readonly List<(Behaviour Goal, double Until)> givenUp = new();
    private Vector3 wanderFrom;
    /// <summary>The z the player started the scene on: the line a walk-in brings him in along.</summary>
    private float startLine;

    public Autopilot(World world) => this.world = world;

    /// <summary>Still playing: no player has taken over.</summary>
    public bool Driving { get; private set; } = true;

    /// <summary>The pointer is pressed by the autopilot.</summary>
    public bool Pressing => down;

    /// <summary>Where its drag started and where the pointer is now, in pixels (origin bottom left).</summary>
    public Vector2 DragStart => anchor;
    public Vector2 Pointer => at;

    /// <summary>
    /// What the finger drawn in a demo covers while it presses (the ring, the line and the dot), in
    /// pixels with the origin at the bottom left, on a screen <paramref name="height"/> tall; empty while it does not press.
    /// </summary>
    public Rect FingerBounds(float height)
    {
        if (!down) return default;
        float ring = RingFraction * height, dot = DotFraction * height;
        float left = MathF.Min(anchor.X - ring, at.X - dot), right = MathF.Max(anchor.X + ring, at.X + dot);
        float bottom = MathF.Min(anchor.Y - ring, at.Y - dot), top = MathF.Max(anchor.Y + ring, at.Y + dot);
        return new Rect(left, bottom, right - left, top - bottom);
    }

    /// <summary>A player takes over: the next frame lets the pointer go, and the autopilot does nothing after.</summary>
    public void TakeOver()
    {
        if (!Driving) return;
        Driving = false;
        world.Log.Write("Autopilot: a player has taken over.");
    }

    public void Apply(InputSnapshot input, double gameTime)
    {
        now = gameTime;
        if (!Driving)
        {
            Release(input);
            return;
        }
        var controller = Player();
        // Once the night street's alarm has begun its ending, it stands and lets the card be read.
        if (controller is null || !controller.body.IsAlive() || controller.freeze || controller.mindControlled || world.Scenes.IsLoadPending
            || world.FindOne<AvoiderSpawner>() is { Ended: true })
        {
            // Held by the game: the headway it makes afterwards is counted from then.
            lastGoal = null;
            Release(input);
            return;
        }
        Vector3 own = controller.body.Position;
        if (!PickGoal(own, controller.body.Transform, out Vector3 goal, out var target, out float reach))
        {
            // Nothing to go for. Where strangers come up ahead of the walking player (the conga
            // road, the night street), walk on along the line he came in on, towards +x.
            if (((Behaviour?)world.FindOne<CongaSpawner>() ?? world.FindOne<AvoiderSpawner>()) is { } spawner)
            {
                lastGoal = spawner;
                Drag(input, Vector2.Normalize(new Vector2(AlongLead, (startLine - own.Z) * 0.5f)));
                return;
            }
            // While a tutorial hint asks the player to walk, walk a few steps towards the camera's
            // side of the scene, as a player trying the stick would.
            if (HintShown(out var hint))
            {
                if (!ReferenceEquals(hint, lastGoal)) wanderFrom = own;
                lastGoal = hint;
                if (Vector3.Distance(own, wanderFrom) < WanderDistance)
                {
                    Drag(input, new Vector2(0f, -1f));
                    return;
                }
            }
            Release(input);
            return;
        }
        Vector3 to = goal - own;
        float distance = new Vector2(to.X, to.Z).Length();
        // A stranger who shies away keeps his distance: headway is the way walked down the street, not the gap.
        float headway = target is Avoider ? -own.X : distance;
        if (!ReferenceEquals(target, lastGoal))
        {
            lastGoal = target;
            ResetProgress(headway);
            reachedAt = double.MinValue;
            detours = 0;
        }

        // Near enough to a waiting stranger: stand still and let him turn and take the hand; step
        // in a little once in a while should he not. The player's braking distance counts (a
        // walker brakes at about 7 m/s²), so it comes to rest within reach rather than past him.
        if (reach > 0f && distance < reach + controller.speed * controller.speed / BrakingTwice)
        {
            if (reachedAt == double.MinValue) reachedAt = now;
            double waited = (now - reachedAt) % (WaitSeconds + NudgeSeconds);
            if (waited < WaitSeconds)
            {
                Release(input);
                ResetProgress(headway);
                return;
            }
        }
        else reachedAt = double.MinValue;

        Vector2 direction = Vector2.Normalize(new Vector2(to.X, to.Z));
        if (headway < bestDistance - StuckProgress) ResetProgress(headway);
        else if (now - progressSince > StuckSeconds && now >= detourUntil)
        {
            if (++detours > DetoursBeforeGivingUp && target is not null)
            {
                // Out of reach, as far as it can tell: go for another one for a while.
                givenUp.Add((target, now + GiveUpSeconds));
                lastGoal = null;
                Release(input);
                return;
            }
            detourUntil = now + DetourSeconds;
            detourSign = -detourSign;
            ResetProgress(headway);
        }
        if (now < detourUntil) direction = Rotate(direction, detourSign * DetourDegrees);
        else direction = AroundObstacles(own, direction, GoalBody(target));
        Drag(input, direction);
    }

    private void ResetProgress(float distance)
    {
        bestDistance = distance;
        progressSince = now;
    }

    /// <summary>The scene's walker, looked up again after every scene load.</summary>
    private KeyboardController? Player()
    {
        if (playerScene != world.Scenes.LoadCount || !player.IsAlive())
        {
            player = world.FindOne<KeyboardController>();
            playerScene = world.Scenes.LoadCount;
            lastGoal = null;
            if (player.IsAlive() && player.body.IsAlive()) startLine = player.body.Position.Z;
        }
        return player;
    }

    /// <summary>The nearest waiting stranger who has not shaken this player's hand, else the nearest stranger who shies away.</summary>
    private bool PickGoal(Vector3 own, Transform playerBody, out Vector3 goal, out Behaviour? target, out float reach)
    {
        goal = default;
        target = null;
        reach = 0f;
        float best = float.MaxValue;
        for (int i = givenUp.Count - 1; i >= 0; i--)
            if (givenUp[i].Until <= now || !givenUp[i].Goal.IsAlive()) givenUp.RemoveAt(i);
        strangers.Clear();
        world.FindAll(strangers);
        for (int i = 0; i < strangers.Count; i++)
        {
            var s = strangers[i];
            if (s.shaking || !s.IsActiveAndEnabled || !s.body.IsAlive() || !s.handShakeTarget.IsSame(playerBody) || GivenUp(s)) continue;
            float d = Vector3.DistanceSquared(s.body.Position, own);
            if (d >= best) continue;
            best = d;
            goal = s.body.Position;
            target = s;
            reach = s.handShakeRange * ReachShare;
        }
        if (target is not null) return true;

        // Strangers who shy away run from him into the edges: he walks on down the street after the
        // nearest one ahead of him, along the line he came in on rather than into the walls, and
        // never turns back for one he has passed, so that more of them come up ahead of him.
        avoiders.Clear();
        world.FindAll(avoiders);
        for (int i = 0; i < avoiders.Count; i++)
        {
            var a = avoiders[i];
            if (!a.IsActiveAndEnabled || GivenUp(a)) continue;
            Vector3 p = BodyOf(a);
            if (p.X < own.X) continue;
            float d = Vector3.DistanceSquared(p, own);
            if (d >= best) continue;
            best = d;
            goal = p;
            target = a;
        }
        if (target is null) return false;
        goal = new Vector3(own.X + MathF.Max(goal.X - own.X, AlongLead), goal.Y, startLine);
        return true;
    }

    /// <summary>An intro's tutorial hint on screen: the intro waits until the player has walked a little.</summary>
    private bool HintShown(out IntroWalker? intro)
    {
        intro = world.FindOne<IntroWalker>();
        return intro is not null && intro.tutorialGroup.IsAlive() && intro.tutorialGroup.alpha > 0.5f;
    }

    /// <summary>
    /// The way ahead, or a way past what stands in it: when something other than the goal is within
    /// <see cref="FeelerLength"/> straight ahead, the freer of two ways to either side.
    /// </summary>
    private Vector2 AroundObstacles(Vector3 own, Vector2 direction, RigidBody? goal)
    {
        float ahead = Free(own, direction, goal);
        if (ahead >= FeelerLength) return direction;
        Vector2 left = Rotate(direction, FeelerDegrees), right = Rotate(direction, -FeelerDegrees);
        float l = Free(own, left, goal), r = Free(own, right, goal);
        if (l <= ahead && r <= ahead) return direction;
        return l >= r ? left : right;
    }

    /// <summary>How far the player can walk along <paramref name="d"/> before he meets something other than the goal (at most the feeler's length).</summary>
    private float Free(Vector3 own, Vector2 d, RigidBody? goal)
    {
        var ray = new Ray(own, new Vector3(d.X, 0f, d.Y));
        if (!world.Physics.Raycast(ray, FeelerLength, out var hit)) return FeelerLength;
        return goal is not null && ReferenceEquals(hit.Body, goal) ? FeelerLength : hit.Distance;
    }

    private static RigidBody? GoalBody(Behaviour? target) => target switch
    {
        HandShakeMan s when s.body.IsAlive() => s.body.Object.GetBehaviour<RigidBody>(),
        Avoider a => a.Object.GetBehaviourInChildren<RigidBody>(),
        _ => null,
    };

    private bool GivenUp(Behaviour b)
    {
        for (int i = 0; i < givenUp.Count; i++)
            if (ReferenceEquals(givenUp[i].Goal, b)) return true;
        return false;
    }

    /// <summary>Where a character stands: its physics body, else its own object.</summary>
    private static Vector3 BodyOf(Behaviour b) => b.Object.GetBehaviourInChildren<RigidBody>() is { } body ? body.Position : b.Transform.Position;

    private void Drag(InputSnapshot input, Vector2 direction)
    {
        float h = input.ScreenHeight;
        if (!down)
        {
            // A press first; the drag follows from the next frame, as a finger's would.
            anchor = PressPoint(input.ScreenWidth, h);
            at = anchor;
            down = true;
            input.SetPointer(true, at);
            return;
        }
        at = anchor + direction * (DragFraction * h);
        input.SetPointer(true, at);
    }

    /// <summary>
    /// Where a press goes down: at <see cref="PressAt"/>, unless the finger a demo draws could then
    /// reach over the scene's tutorial hint (a window too narrow to hold both side by side), in
    /// which case just above the hint, so that the hint reads whole while the finger shows the drag.
    /// </summary>
    private Vector2 PressPoint(float width, float height)
    {
        var p = PressAt * new Vector2(width, height);
        if (world.FindOne<IntroWalker>() is not { } intro || !intro.tutorialGroup.IsAlive() || !intro.tutorialGroup.Object.ActiveInHierarchy
            || intro.tutorialGroup.GetBehaviour<UIRect>() is not { } rect) return p;
        // Shown or not: it fades in after the walk-in, under a press made as the walk-in ended and still held.
        float reach = (DragFraction + MathF.Max(RingFraction, DotFraction) + HintClearFraction) * height;
        var hint = rect.ScreenRect;
        var room = new Rect(p.X - reach, p.Y - reach, 2f * reach, 2f * reach);
        if (room.Overlaps(hint)) p.Y = MathF.Max(p.Y, MathF.Min(hint.Y + hint.Height + reach, height - reach));
        return p;
    }

    private void Release(InputSnapshot input)
    {
        if (!down) return;
        down = false;
        input.SetPointer(false, at);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
