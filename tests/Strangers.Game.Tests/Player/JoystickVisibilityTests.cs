using System.Numerics;

namespace Strangers.Game.Tests.Player;

/// <summary>The joystick shows only while the player steers, never over the hint, and moves off the hero.</summary>
public class JoystickVisibilityTests
{
    /// <summary>The stick (1600 × 1200 screen, scale 2) with a camera looking at a hero straight ahead and a hint at the bottom.</summary>
    private static (JoystickRig Rig, JoystickVisibility Keeper, KeyboardController Controller, UIGroup Hint, Transform Hero) Setup()
    {
        KeyboardController? controller = null;
        var rig = new JoystickRig(first: w =>
        {
            w.CreateObject("Camera").AddBehaviour<Camera>().fieldOfView = 50f;
            controller = w.CreateObject("Player").AddBehaviour<KeyboardController>();
            controller.mindControlled = true; // steering is not what is tested here
        });
        var hero = rig.World.CreateObject("Hero").Transform;
        hero.Position = new Vector3(0f, -0.4f, 10f); // his centre on the screen's centre
        var hintObject = rig.World.CreateObject("Hint", rig.World.FindObject("Canvas"));
        var hintRect = hintObject.AddBehaviour<UIRect>();
        hintRect.size = new Vector2(600f, 200f);
        hintRect.AnchoredPosition = new Vector2(0f, -200f); // below the middle
        var hint = hintObject.AddBehaviour<UIGroup>();
        hint.alpha = 0f;
        var keeper = rig.Base.AddBehaviour<JoystickVisibility>();
        keeper.joystick = rig.Stick;
        keeper.controller = controller;
        keeper.hint = hint;
        keeper.hero = hero;
        keeper.heroClearance = 50f;
        keeper.heroHeight = 0.4f;
        return (rig, keeper, controller!, hint, hero);
    }

    [Fact]
    public void The_stick_shows_only_while_the_player_steers_and_the_hint_is_not_under_it()
    {
        var (rig, _, controller, hint, _) = Setup();
        // The base rests at the screen's centre, on the hero: it is moved aside, below him, onto the hint's place.
        rig.Frame(false, Vector2.Zero);
        Assert.False(rig.Stick.Visible); // mind-controlled
        controller.mindControlled = false;
        rig.Frame(false, Vector2.Zero);
        Assert.True(rig.Stick.Visible);
        controller.freeze = true;
        rig.Frame(false, Vector2.Zero);
        Assert.False(rig.Stick.Visible);
        controller.freeze = false;
        hint.alpha = 1f;
        rig.Frame(false, Vector2.Zero);
        Assert.False(rig.Stick.Visible); // over the hint
        hint.alpha = 0f;
        rig.Frame(false, Vector2.Zero);
        Assert.True(rig.Stick.Visible);
    }

    [Fact]
    public void A_ring_put_down_on_the_hero_moves_just_clear_of_him_and_the_drag_still_steers()
    {
        var (rig, _, controller, _, _) = Setup();
        controller.mindControlled = false;
        // Press a little right of the hero (the screen's centre is 800, 600) and drag right.
        rig.Frame(true, new Vector2(840f, 600f));
        rig.Frame(true, new Vector2(900f, 600f));
        var at = rig.Base.Transform.Position;
        // Ring radius 100 and clearance 50 canvas units at scale 2: 300 pixels from him, to the right.
        Assert.Equal(1100f, at.X, 1f);
        Assert.Equal(600f, at.Y, 1f);
        // The drag is measured from where the finger went down: 60 pixels right is 30 units.
        Assert.Equal(0f, rig.Moves[^1].angle, 1f);
        Assert.Equal(0.3f, rig.Moves[^1].power, 0.01f);
    }
}
