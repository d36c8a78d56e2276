/*
 * Loads the Playground scene from the content folder into a fresh world for each test and ticks it
 * at 60 frames a second, with keys set straight on the world's input. One test lets the stations
 * run for a minute and counts what they did, one steps through the player's controllers with the
 * space key, and one walks the player round while comparing screen rectangles. The last relies on
 * the private helpers that decide whether a label is showing and project world points to pixels.
 * Objects are looked up by their path in the scene, so renaming one there breaks these tests.
 */
using System.Numerics;

namespace Strangers.Game.Tests.Sandbox;

/// <summary>The playground scene file, run headless: every station moves and stays sound.</summary>
public sealed class PlaygroundSceneTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The fixed seed makes repeated runs draw the same random numbers. The screen size goes in
    /// before the scene loads, because the label test measures rectangles against it.
    /// </summary>
    private static World Load(int width = 1280, int height = 720)
    {
        var world = new World(new WorldOptions { Seed = 3, ScreenWidth = width, ScreenHeight = height });
        world.Scenes.AddSource(new SceneFiles(ContentFolder.FindOrThrow(), typeof(GameManager).Assembly));
        world.Scenes.LoadNow("Playground");
        return world;
    }

    private static RigidBody Body(World w, string path) => w.FindPath(path + "/PhysicsBody")!.GetBehaviour<RigidBody>()!;

    [Fact]
    public void A_minute_of_the_playground_keeps_every_station_moving_and_every_pose_finite()
    {
        // 60 × 60 ticks of 1/60 s make the minute. The counters are filled during the loop and
        // judged only after it, so a failure reports the total for the whole run.
        var w = Load();
        var pair = w.FindPath("SpringPair/Left")!.GetBehaviour<HandShakerSpring>()!;
        var partner = w.FindPath("SpringPair/Right")!.GetBehaviour<HandShakerSpring>()!;
        var ring = w.FindPath("SpringRing")!.Transform.Children.Select(c => c.Object.GetBehaviour<HandShakerSpring>()!).ToList();
        var flock = w.FindPath("Flock")!.Transform.Children.Select(c => Body(w, "Flock/" + c.Object.Name)).ToList();
        var flockLast = flock.Select(b => b.Position).ToArray();
        var flockWalked = new float[flock.Count];

        int pairShakes = 0, ringShakes = 0;
        bool pairWas = false;
        var ringWas = new bool[ring.Count];
        float closestHands = float.MaxValue;
        for (int i = 0; i < 60 * 60; i++)
        {
            w.Tick(Frame);
            // Only the change from apart to joined counts, so a handshake held for many frames is
            // one shake. The flag must be updated after this test, or no change would ever be
            // seen.
            if (pair.Joined && !pairWas) pairShakes++;
            pairWas = pair.Joined;
            if (pair.Joined) closestHands = MathF.Min(closestHands, Vector3.Distance(pair.hand!.Position, partner.hand!.Position));
            // Sampled once a second, the distance is the straight line between two samples, so
            // trembling on the spot adds little to the walked total.
            if (i % 60 == 0)
                for (int k = 0; k < flock.Count; k++)
                {
                    flockWalked[k] += Vector3.Distance(flockLast[k], flock[k].Position);
                    flockLast[k] = flock[k].Position;
                }
            for (int k = 0; k < ring.Count; k++)
            {
                // Besides the change to joined, a ring member must have a ShakeTarget at that
                // moment to be counted; joining without one only updates its flag.
                if (ring[k].Joined && !ringWas[k] && ring[k].ShakeTarget is not null) ringShakes++;
                ringWas[k] = ring[k].Joined;
            }
        }

        Assert.True(pairShakes >= 2, $"the pair shook hands {pairShakes} times");
        // The distance starts at float.MaxValue and shrinks only in joined frames, so this also
        // fails if the pair never joined.
        Assert.True(closestHands < 0.15f, $"the pair's hands came no closer than {closestHands}");
        Assert.True(ringShakes >= 4, $"the ring shook hands {ringShakes} times");
        var bout = w.FindPath("Sumo Bout")!.GetBehaviour<SumoBout>()!;
        Assert.True(bout.Restarts >= 2, $"the sumo bout started again {bout.Restarts} times");
        var clappers = w.FindPath("Clappers")!.Transform.Children.Select(c => c.Object.GetBehaviour<Clapper>()!).ToList();
        // Assert.All passes on an empty list, so the list is first shown to have members.
        Assert.NotEmpty(clappers);
        Assert.All(clappers, c => Assert.True(c.IsClapping));
        for (int k = 0; k < flock.Count; k++)
            Assert.True(flockWalked[k] > 10f, $"flock member {k} walked only {flockWalked[k]} m");
        foreach (var root in w.Roots) AssertFinite(root);
    }

    [Fact]
    public void Space_cycles_the_controllers_and_names_the_one_driving()
    {
        var w = Load();
        var label = w.FindPath("Hud/Controller/Mode")!.GetBehaviour<Label>()!;
        var joystick = w.FindPath("Canvas/Joystick")!;
        // Walker stands at both ends, so the sixth pass proves that the cycle wraps round to the
        // start.
        string[] modes = ["Walker", "Mouse", "Tank", "Click", "Forward", "Walker"];
        w.Tick(Frame);
        foreach (var mode in modes)
        {
            // Exactly the current mode's object may be active, which also catches a previous
            // controller left switched on.
            foreach (var m in modes) Assert.Equal(m == mode, w.FindPath("Player/" + m)!.ActiveSelf);
            Assert.Equal(mode == "Walker", joystick.ActiveSelf);
            Assert.Equal(mode is "Mouse" or "Tank" or "Forward", w.Input.PointerLocked);
            Assert.Contains(mode == "Walker" ? "KeyboardController" : mode + "Controller", label.text);
            // Press and release get a frame each, so every pass delivers one new press and the key
            // is up again before the next. A key left down would give no second press.
            w.Input.BeginFrame();
            w.Input.SetKey(Key.Space, true);
            w.Tick(Frame);
            w.Input.BeginFrame();
            w.Input.SetKey(Key.Space, false);
            w.Tick(Frame); // a locking controller takes the pointer before its first frame
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 900)]
    [InlineData(1920, 1080)]
    public void No_station_label_is_drawn_under_the_banner_the_stick_or_another_label_or_over_the_player_on_a_walk_round_the_field(int w, int h)
    {
        var world = Load(w, h);
        var labels = world.FindAll<WorldLabel>();
        var panels = new[] { world.FindPath("Hud/Controller")!.GetBehaviour<UIRect>()!, world.FindPath("Canvas/Joystick")!.GetBehaviour<UIRect>()! };
        var hero = world.FindPath("Player/PhysicsBody")!.Transform;
        // The banner is measured before the first tick; the walk below then takes its rectangle
        // anew at each check.
        var banner = panels[0].ScreenRect;
        Assert.True(banner.X >= 0f && banner.X + banner.Width <= w && banner.Y + banner.Height <= h, $"the banner at {banner} leaves the {w}x{h} screen");
        var seen = new HashSet<string>();
        // These tallies guard against an empty success: a walk that meets no label, or never
        // brings one near the banner or the player, would pass the overlap checks without testing
        // anything.
        int slid = 0, heroSeen = 0;
        // A walk round the stations: each leg a key held for a while.
        (Key Key, float Seconds)[] walk = [(Key.Up, 3f), (Key.Left, 4f), (Key.Up, 4f), (Key.Right, 7f), (Key.Down, 5f), (Key.Left, 5f), (Key.Down, 3f)];
        foreach (var (key, seconds) in walk)
        {
            world.Input.SetKey(key, true);
            // A leg of 3 s is 180 ticks, and looking at every fifth frame gives 36 checks. The key
            // stays down for the whole leg and is let go before the next one starts.
            for (int i = 0; i < seconds * 60f; i++)
            {
                world.Tick(Frame);
                if (i % 5 != 0) continue;
                // His cap, his shirt and his shoes, where the camera shows them.
                Span<Vector2> heroAt = [OnScreen(world, hero.Position + new Vector3(0f, 0.85f, 0f)), OnScreen(world, hero.Position), OnScreen(world, hero.Position - new Vector3(0f, 0.7f, 0f))];
                for (int a = 0; a < labels.Count; a++)
                {
                    var la = labels[a];
                    var ra = Shrunk(la.GetBehaviour<UIRect>()!.ScreenRect);
                    // Labels that are faded or off the screen may overlap anything, so they are
                    // passed over before the checks and the tallies.
                    if (!Showing(la, w, h)) continue;
                    seen.Add(la.Object.Name);
                    if (la.Sliding) slid++;
                    foreach (var p in panels)
                        if (p.IsActiveAndEnabled)
                        {
                            Assert.False(ra.Overlaps(p.ScreenRect), $"{w}x{h} at {world.Time.Time:0.0} s: {la.Object.Name} at {ra} is under {p.Object.Name} at {p.ScreenRect}");
                        }
                    foreach (var p in heroAt)
                        Assert.False(ra.Contains(p.X, p.Y), $"{w}x{h} at {world.Time.Time:0.0} s: {la.Object.Name} at {ra} covers the player at {p}");
                    // Counts the moments when the player's cap is within 60 pixels of the label's
                    // shrunken rectangle, close enough for the cover check above to mean
                    // something.
                    if (Grown(ra, 60f).Contains(heroAt[0].X, heroAt[0].Y)) heroSeen++;
                    // Each pair comes up in both orders, with only the first label shrunk, so the
                    // slack between two labels is 3 pixels and not 6.
                    for (int b = 0; b < labels.Count; b++)
                        if (b != a && Showing(labels[b], w, h))
                            Assert.False(ra.Overlaps(labels[b].GetBehaviour<UIRect>()!.ScreenRect), $"{w}x{h} at {world.Time.Time:0.0} s: {la.Object.Name} at {ra} is under {labels[b].Object.Name}");
                }
            }
            world.Input.SetKey(key, false);
        }
        Assert.True(seen.Count >= 5, $"{w}x{h}: the walk showed only {string.Join(", ", seen)}");
        Assert.True(slid > 0, $"{w}x{h}: no label had to slide clear of the banner or the stick; the walk shows nothing");
        Assert.True(heroSeen > 0, $"{w}x{h}: the player never came near a showing label; the walk shows nothing");
    }

    /// <summary>A label that can be read: fully in and on the screen (a fading one is read by nobody).</summary>
    private static bool Showing(WorldLabel label, int w, int h)
    {
        var r = label.GetBehaviour<UIRect>()!.ScreenRect;
        // Any part on the screen is enough, but a rectangle that only touches an edge is out. For
        // a 1280 wide screen, X = 1279 shows and X = 1280 does not.
        return label.GetBehaviour<UIGroup>()!.alpha >= 0.99f && r.X + r.Width > 0f && r.X < w && r.Y + r.Height > 0f && r.Y < h;
    }

    /// <summary>Where the main camera shows a world point, in screen pixels from the bottom left.</summary>
    private static Vector2 OnScreen(World world, Vector3 point)
    {
        var camera = world.Rendering.MainCamera!;
        // Turns the offset from the camera into the camera's own axes: x to the right, y up, z the
        // depth. The projection needs a point in front of the camera, with z above zero.
        Vector3 local = camera.Transform.InverseTransformDirection(point - camera.Transform.Position);
        float tan = MathF.Tan(camera.ViewFieldOfView * 0.5f * Mathx.Deg2Rad);
        var half = new Vector2(world.Input.ScreenWidth, world.Input.ScreenHeight) * 0.5f;
        // Dividing by depth and by the tangent of half the view angle gives -1 to 1 across the
        // view, which is then scaled from the centre. On 1280 × 720 a point straight ahead lands
        // at (640, 360), and one with y = z × tan at height 720, the top edge.
        return half + new Vector2(local.X / (local.Z * tan * camera.Aspect), local.Y / (local.Z * tan)) * half;
    }

    /// <summary>
    /// The margin is added on all four sides, so width and height grow by twice its value.
    /// </summary>
    private static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    // A label looks at the others where they were a frame before: a pixel or two either way is no cover.
    private static Rect Shrunk(Rect r) => new(r.X + 3f, r.Y + 3f, r.Width - 6f, r.Height - 6f);

    private static void AssertFinite(SceneObject o)
    {
        Vector3 p = o.Transform.Position;
        Quaternion q = o.Transform.Rotation;
        // One sum tests all components at once: a NaN or an infinity in any of them leaves the sum
        // not finite, and opposite infinities add up to NaN.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{o.Transform.GetPath()} is at {p}");
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{o.Transform.GetPath()} is turned {q}");
        foreach (var c in o.Transform.Children) AssertFinite(c.Object);
    }
}
