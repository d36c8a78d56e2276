/*
 * Builds a fixed scene in code, with lit 3D shapes, per-frame draws and a canvas of UI items, so
 * that a rendered window has known things in known places. Build makes each object in the given
 * world and leans on three private helpers: Shape for solids, Image for plain UI shapes and Hidden
 * for images that must not appear. TestEmitter, added by Build, adds its bone, box and shadows
 * again on every frame. Positions depend on one another: shadows lie under shapes placed in Build,
 * and the title panel is computed from TitleArea, so move them together.
 */
using System.Numerics;

namespace Strangers.Desktop.Tests.Window;

/// <summary>Emits a bone, a box and blob shadows through the draw buffer every frame.</summary>
public sealed class TestEmitter : Behaviour
{
    /// <summary>
    /// Draws go through World.Rendering, so the behaviour works only while it belongs to a world.
    /// </summary>
    protected override void OnFrame()
    {
        var d = World.Rendering.Draw;
        d.Bone(new Vector3(0f, 0.3f, 2f), new Vector3(0.6f, 1.6f, 2f), 0.18f, new Color(0.9f, 0.5f, 0.1f));
        // The yaw of 0.6 is in radians, about 34°, which shows two sides of the box to the camera.
        d.Box(new Vector3(0f, 0.25f, -1.5f), Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.9f, 0.9f, 0.9f));
        // The shadows lie at y = 0, the top of the floor. Their x and z repeat the Right sphere,
        // the Left box and the lower end of the bone, so moving one of those means moving its
        // shadow too.
        d.Shadow(new Vector3(2.5f, 0f, 0f), 0.9f, 0.5f);
        d.Shadow(new Vector3(-2.5f, 0f, 0f), 0.8f, 0.5f);
        d.Shadow(new Vector3(0f, 0f, 2f), 0.6f, 0.5f);
    }
}

/// <summary>A small scene built in code: a lit floor, shapes left and right, and a title with Chinese text.</summary>
public static class WindowTestScene
{
    public const string Name = "WindowTest";
    public const string Title = "Strangers <b>陌生人</b> <i>italic</i> <color=#ffd040>你好，世界</color>";

    /// <summary>Where the title's rectangle lies, as fractions of the screen from the top left (x, y, width, height).</summary>
    public static readonly Vector4 TitleArea = new(0.1f, 0.06f, 0.8f, 0.16f);

    /// <summary>
    /// Expects a world without these objects, since each call creates the full set again.
    /// </summary>
    public static void Build(World world)
    {
        var look = world.CreateObject("Look").AddBehaviour<SceneLook>();
        look.skyColor = new Color(0.55f, 0.68f, 0.82f);

        var cam = world.CreateObject("Camera");
        cam.AddBehaviour<Camera>();
        cam.Transform.Position = new Vector3(0f, 4f, -9f);
        // The look direction is target minus camera position, here (0, -3.2, 9). The second vector
        // repeats the position set above and must change with it.
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, 0.8f, 0f) - new Vector3(0f, 4f, -9f));

        // The enum is written with its full namespace because the method Shape in this class hides
        // the short name in an expression. The floor is 1 thick and centred at -0.5, so its top is
        // at y = 0.
        Shape(world, "Floor", Strangers.Engine.Rendering.Shape.Box, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Color.Hex("#8a7f70"));
        Shape(world, "Right", Strangers.Engine.Rendering.Shape.Sphere, new Vector3(2.5f, 0.7f, 0f), new Vector3(1.4f), new Color(0.85f, 0.15f, 0.15f));
        Shape(world, "Left", Strangers.Engine.Rendering.Shape.Box, new Vector3(-2.5f, 0.6f, 0f), new Vector3(1.2f), new Color(0.15f, 0.3f, 0.85f));
        Shape(world, "Capsule", Strangers.Engine.Rendering.Shape.Capsule, new Vector3(-0.9f, 1f, 3f), new Vector3(0.8f, 1f, 0.8f), new Color(0.2f, 0.7f, 0.3f));
        Shape(world, "Cylinder", Strangers.Engine.Rendering.Shape.Cylinder, new Vector3(1.2f, 0.5f, 3.5f), new Vector3(0.8f, 0.5f, 0.8f), new Color(0.9f, 0.8f, 0.2f));
        // Half-transparent and centred right above the cylinder, with the same x and z.
        Shape(world, "Glass", Strangers.Engine.Rendering.Shape.Sphere, new Vector3(1.2f, 1.7f, 3.5f), new Vector3(0.9f), new Color(0.6f, 0.9f, 1f, 0.5f));
        world.CreateObject("Emitter").AddBehaviour<TestEmitter>();

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddBehaviour<Canvas>();
        var panel = world.CreateObject("Panel", canvasObject);
        var rect = panel.AddBehaviour<UIRect>();
        rect.anchor = new Vector2(0.5f, 1f);
        // Turns the fractions of TitleArea into units of a 1920 by 1080 canvas: 1920 × 0.8 = 1536
        // wide and 1080 × 0.16 = 172.8 high.
        rect.size = new Vector2(1920f * TitleArea.Z, 1080f * TitleArea.W);
        // The offset runs down from the top centre to the middle of the area: 1080 × (0.06 + 0.08)
        // = 151.2. The x offset of 0 fits only while TitleArea is centred, as 0.1 + 0.8 / 2 = 0.5
        // is.
        rect.anchoredPosition = new Vector2(0f, -1080f * (TitleArea.Y + TitleArea.W * 0.5f));
        var image = panel.AddBehaviour<UIImage>();
        image.shape = ImageShape.RoundedRectangle;
        image.color = new Color(0.05f, 0.05f, 0.1f, 0.85f);
        var text = world.CreateObject("Text", panel);
        var textRect = text.AddBehaviour<UIRect>();
        textRect.size = rect.size;
        var label = text.AddBehaviour<Label>();
        label.text = Title;
        label.fontSize = 72f;
        label.color = Color.White;

        // The other image shapes and a wrapped, right-aligned paragraph along the bottom.
        Image(world, canvasObject, ImageShape.Ring, new Vector2(-760f, -400f), new Vector2(160f, 160f), new Color(0.2f, 0.9f, 0.4f));
        // Shares its centre with the ring at half the size, so it sits inside it.
        Image(world, canvasObject, ImageShape.Circle, new Vector2(-760f, -400f), new Vector2(80f, 80f), new Color(1f, 1f, 1f, 0.7f));
        Image(world, canvasObject, ImageShape.Arrow, new Vector2(-540f, -400f), new Vector2(180f, 60f), new Color(1f, 0.85f, 0.2f)).angle = 45f;
        var para = world.CreateObject("Paragraph", canvasObject);
        var paraRect = para.AddBehaviour<UIRect>();
        paraRect.anchoredPosition = new Vector2(560f, -380f);
        paraRect.size = new Vector2(700f, 220f);
        var paraLabel = para.AddBehaviour<Label>();
        paraLabel.text = "A paragraph that wraps inside its box, aligned <size=56>right</size> and low: 握手的陌生人慢慢走近，然后伸出手。";
        paraLabel.fontSize = 40f;
        paraLabel.alignment = TextAlign.LowerRight;
        paraLabel.color = new Color(0.1f, 0.1f, 0.15f);

        // Magenta must never show: a switched-off image, an image on an inactive object, one under a group at alpha 0.
        Hidden(world, canvasObject, "Off").Enabled = false;
        Hidden(world, canvasObject, "Inactive").Object.SetActive(false);
        var faded = world.CreateObject("Faded", canvasObject);
        faded.AddBehaviour<UIGroup>().alpha = 0f;
        // This image stays enabled and active, so the alpha of its parent group is the one thing
        // that hides it.
        Hidden(world, faded, "UnderFaded");
    }

    private static UIImage Image(World world, SceneObject parent, ImageShape shape, Vector2 at, Vector2 size, Color color)
    {
        var o = world.CreateObject(shape.ToString(), parent);
        var r = o.AddBehaviour<UIRect>();
        r.anchoredPosition = at;
        r.size = size;
        var image = o.AddBehaviour<UIImage>();
        image.shape = shape;
        image.color = color;
        return image;
    }

    /// <summary>
    /// Nothing meant to be visible in this scene uses this colour, so finding it in a picture means
    /// a hidden image was drawn.
    /// </summary>
    public static readonly Color Magenta = new(1f, 0f, 1f);

    /// <summary>
    /// Returns an image that would show as it stands: the caller has to switch it off or put it
    /// under a parent that hides it.
    /// </summary>
    private static UIImage Hidden(World world, SceneObject parent, string name)
    {
        var o = world.CreateObject(name, parent);
        o.AddBehaviour<UIRect>().size = new Vector2(600f, 400f);
        var image = o.AddBehaviour<UIImage>();
        image.color = Magenta;
        return image;
    }

    private static void Shape(World world, string name, Shape shape, Vector3 at, Vector3 size, Color color)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        var v = o.AddBehaviour<Visual>();
        v.shape = shape;
        v.size = size;
        v.color = color;
    }
}
