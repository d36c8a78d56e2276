using System.Numerics;

namespace Strangers.Game.Player;

/// <summary>
/// Keeps the on-screen joystick out of the way. It is shown only while the player can steer: hidden
/// while the walker is mind-controlled (the walk-in) or frozen (a handshake), while a close-up camera
/// or a title card is up, and while it would overlap the tutorial hint (a narrow window has no room
/// for both; the hint shows the drag itself). A base dropped on the hero is moved aside, just clear
/// of him, so the ring never covers him; the drag still steers from where the finger went down.
/// Hiding only stops the drawing (<see cref="Joystick.Visible"/>); the stick steers as before.
/// </summary>
public sealed class JoystickVisibility : Behaviour
{
    public Joystick? joystick;
    /// <summary>The player's walker; without one the stick is never shown.</summary>
    public KeyboardController? controller;
    /// <summary>While this object is active (the title display) the stick is hidden.</summary>
    public SceneObject? titleCard;
    /// <summary>While this camera's object is active (the close-up) the stick is hidden.</summary>
    public SceneObject? closeupCam;
    /// <summary>The tutorial hint: while it shows and the stick would overlap it, the stick is hidden.</summary>
    public UIGroup? hint;
    /// <summary>The hero the ring keeps clear of (his body).</summary>
    public Transform? hero;
    /// <summary>How far the ring's edge stays from the hero's centre on screen, canvas units.</summary>
    public float heroClearance = 130f;
    /// <summary>The hero's centre on screen lies this far above his body's position, metres.</summary>
    public float heroHeight = 0.4f;

    protected override void OnFrame()
    {
        if (!joystick.IsAlive()) return;
        bool show = controller.IsAlive() && !controller.mindControlled && !controller.freeze
                    && !(titleCard.IsAlive() && titleCard.ActiveInHierarchy)
                    && !(closeupCam.IsAlive() && closeupCam.ActiveInHierarchy);
        if (show) KeepClearOfHero();
        if (show && OverlapsHint()) show = false;
        if (joystick.Visible != show) joystick.Visible = show;
    }

    /// <summary>Moves the ring off the hero when it lies on him (screen pixels; the canvas's world space).</summary>
    private void KeepClearOfHero()
    {
        var rect = joystick!.GetBehaviour<UIRect>();
        var canvas = Canvas.Of(joystick.Object);
        var camera = World.Rendering.MainCamera;
        if (!hero.IsAlive() || rect is null || canvas is null || camera is null) return;
        if (!camera.WorldToView(hero.Position + Vector3.UnitY * heroHeight, out var view) || MathF.Abs(view.X) > 1f || MathF.Abs(view.Y) > 1f) return;
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        var heroOnScreen = new Vector2((view.X + 1f) * 0.5f * w, (view.Y + 1f) * 0.5f * h);
        float clear = (rect.size.X * 0.5f + heroClearance) * canvas.ScaleFactor;
        var t = joystick.Transform;
        var at = new Vector2(t.Position.X, t.Position.Y);
        Vector2 away = at - heroOnScreen;
        float d = away.Length();
        if (d >= clear) return;
        // Aside, the way it already lies from him (below him when it lies on him exactly).
        Vector2 dir = d > 1e-3f ? away / d : -Vector2.UnitY;
        Vector2 to = heroOnScreen + dir * clear;
        float margin = rect.size.X * 0.5f * canvas.ScaleFactor;
        to = new Vector2(Math.Clamp(to.X, margin, MathF.Max(margin, w - margin)), Math.Clamp(to.Y, margin, MathF.Max(margin, h - margin)));
        t.Position = new Vector3(to, t.Position.Z);
    }

    /// <summary>Whether the ring would lie over the hint while the hint shows.</summary>
    private bool OverlapsHint()
    {
        if (!hint.IsAlive() || UIGroup.EffectiveAlpha(hint.Object) < 0.01f || !hint.Object.ActiveInHierarchy) return false;
        var hintRect = hint.GetBehaviour<UIRect>();
        var stickRect = joystick!.GetBehaviour<UIRect>();
        var canvas = Canvas.Of(hint.Object);
        if (hintRect is null || stickRect is null || canvas is null) return false;
        return ScreenRect(hintRect, canvas.ScaleFactor).Overlaps(ScreenRect(stickRect, canvas.ScaleFactor));
    }

    private static Rect ScreenRect(UIRect r, float scale)
    {
        Vector3 p = r.Transform.Position;
        Vector2 size = r.size * scale;
        return new Rect(p.X - r.pivot.X * size.X, p.Y - r.pivot.Y * size.Y, size.X, size.Y);
    }
}
