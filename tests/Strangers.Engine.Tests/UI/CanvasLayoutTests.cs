/*
 * Checks how UIRect elements follow the screen under a Canvas that stays 1080 units high, so its
 * scale is the screen height over 1080 and its width in units varies with the aspect ratio. Each
 * test builds its own world, checks the layout at 1280 by 720 before any tick, then changes the
 * screen size through the world's Input and ticks once before reading the new layout.
 */
using System.Numerics;

namespace Strangers.Engine.Tests.UI;

public class CanvasLayoutTests
{
    [Fact]
    public void The_canvas_scales_to_the_reference_height_and_anchored_positions_follow_the_screen()
    {
        var w = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvasObject = w.CreateObject("Canvas");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        var o = w.CreateObject("Corner", canvasObject);
        var rect = new UIRect { anchor = new Vector2(1f, 0f), anchoredPosition = new Vector2(-100f, 50f), size = new Vector2(200, 100) };
        o.AddBehaviour(rect);

        Assert.Equal(720f / 1080f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);
        Assert.Equal(new Vector2(-100f, 50f), rect.AnchoredPosition);
        // Canvas units from the centre: 960 − 100 right, 540 − 50 down; in pixels from the bottom left.
        Assert.Equal(new Vector3(860, -490, 0), o.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(1280 - 100 * 720f / 1080f, 50 * 720f / 1080f, 0), o.Transform.Position) < 1e-3f);

        w.Input.ScreenWidth = 1024;
        w.Input.ScreenHeight = 768;
        w.Tick(0.02f);
        // The scale is now 768 / 1080, so the width becomes 1024 / (768 / 1080) = 1440 units.
        Assert.Equal(new Vector2(1440, 1080), canvas.Size);
        Assert.Equal(-100f, rect.AnchoredPosition.X, 3);
        Assert.Equal(50f, rect.AnchoredPosition.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(1024 - 100 * 768f / 1080f, 50 * 768f / 1080f, 0), o.Transform.Position) < 1e-3f);
        // Half the new width less the offset puts the centre at 720 - 100 = 620; the rectangle
        // starts at its minimum corner, half the size (100, 50) away from that centre.
        Assert.Equal(new Rect(620 - 100, -490 - 50, 200, 100), rect.LocalRect);
    }

    [Fact]
    public void A_rectangle_that_fits_its_parent_narrows_on_a_tall_screen_and_widens_back_to_its_authored_width()
    {
        var w = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvasObject = w.CreateObject("Canvas");
        canvasObject.AddBehaviour<Canvas>();
        var card = w.CreateObject("Card", canvasObject);
        var cardRect = new UIRect { size = new Vector2(1920, 1080), fitWidthMargin = 0f };
        card.AddBehaviour(cardRect);
        var line = new UIRect { size = new Vector2(1500, 120), fitWidthMargin = 30f };
        w.CreateObject("Line", card).AddBehaviour(line);
        // With no margin set the width is left alone, whereas the card's margin of 0 does count as
        // set and fits it to the whole canvas.
        var fixedRect = new UIRect { size = new Vector2(1500, 120) };
        w.CreateObject("Fixed", card).AddBehaviour(fixedRect);
        Assert.Equal(1500f, line.size.X);

        // 9:16: the canvas is 607.5 units wide.
        w.Input.ScreenWidth = 405;
        w.Input.ScreenHeight = 720;
        w.Tick(0.02f);
        Assert.Equal(607.5f, cardRect.size.X, 3);
        // The margin comes off both sides of the card's new width, 607.5 - 2 * 30 = 547.5, so the
        // card must be fitted before its child within the same tick.
        Assert.Equal(607.5f - 60f, line.size.X, 3);
        Assert.Equal(120f, line.size.Y);
        Assert.Equal(1500f, fixedRect.size.X);

        w.Input.ScreenWidth = 1680;
        w.Tick(0.02f);
        // The canvas is now 1680 * 1.5 = 2520 units wide, but the authored 1920 is the upper
        // limit. Fitting overwrites size, so the authored width has to be remembered apart from
        // it.
        Assert.Equal(1920f, cardRect.size.X, 3);
        Assert.Equal(1500f, line.size.X, 3);
    }

    [Fact]
    public void A_block_that_scales_to_fit_shrinks_whole_on_a_tall_screen_and_grows_back()
    {
        var w = new World(new WorldOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvasObject = w.CreateObject("Canvas");
        canvasObject.AddBehaviour<Canvas>();
        var block = w.CreateObject("Credits", canvasObject);
        var blockRect = new UIRect { size = new Vector2(1000, 1600), fitWidthScale = 20f };
        block.AddBehaviour(blockRect);
        var line = w.CreateObject("Line", block);
        line.AddBehaviour(new UIRect { size = new Vector2(960, 50), anchoredPosition = new Vector2(0, 400) });
        // Only the width decides the scale: the block is 1600 high on a 1080 canvas and still
        // keeps scale 1, because 1000 fits within 1920 - 40.
        Assert.Equal(Vector3.One, block.Transform.LocalScale);

        // 9:16: the canvas is 607.5 units wide; the block and its lines shrink together, their sizes as authored.
        w.Input.ScreenWidth = 405;
        w.Tick(0.02f);
        // The margin of 20 counts on each side, giving 567.5 / 1000 = 0.5675 for both axes.
        float s = (607.5f - 40f) / 1000f;
        Assert.Equal(s, block.Transform.LocalScale.X, 4);
        Assert.Equal(s, block.Transform.LocalScale.Y, 4);
        Assert.Equal(new Vector2(1000, 1600), blockRect.size);
        float pixels = 720f / 1080f;
        Assert.Equal(s * pixels, line.Transform.LossyScale.X, 4);
        // The line's offset of 400 units passes through the block's scale and then the canvas's:
        // 400 * 0.5675 * 0.6667 is about 151.3 pixels.
        Assert.Equal(400f * s * pixels, line.Transform.Position.Y - block.Transform.Position.Y, 2);

        w.Input.ScreenWidth = 1280;
        w.Tick(0.02f);
        Assert.Equal(Vector3.One, block.Transform.LocalScale);
    }
}
