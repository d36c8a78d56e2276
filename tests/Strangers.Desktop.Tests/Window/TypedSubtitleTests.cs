using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>The English line under a byline being typed sits where the whole byline will end, from its first letter.</summary>
[Collection(ProcessWide.Name)]
public sealed class TypedSubtitleTests
{
    private const string Scene = "TypedSubtitle";

    [SkippableFact]
    public void A_typed_bylines_line_stays_put_below_the_whole_text_as_it_wraps()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        var choice = FontLocator.Find();
        Assert.True(choice.ChinesePath is not null, "No Chinese font here (CI installs fonts-droid-fallback).");
        const int w = 400, h = 600;
        var world = new World(new WorldOptions { ScreenWidth = w, ScreenHeight = h });
        Label byline = null!;
        world.Scenes.Register(Scene, wd =>
        {
            var canvas = wd.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            var o = wd.CreateObject("Byline", canvas);
            var rect = o.AddBehaviour<UIRect>();
            rect.size = new System.Numerics.Vector2(200, 200);
            byline = o.AddBehaviour<Label>();
            byline.fontSize = 30;
            byline.alignment = TextAlign.UpperCenter;
        });
        world.Scenes.LoadNow(Scene);
        // Three lines of Chinese in this box: the line under it must not start under the first.
        const string text = "我们家破产了，我努力的奔向那个能拯救我家族的人";
        const string english = "My family went bankrupt";

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, Scene);
        try
        {
            using var font = new UiFont(choice, _ => { });
            var ui = new UiRenderer(font) { Subtitles = new Dictionary<string, string> { [text] = english } };
            var filled = new ScreenAreas();
            double now = 0;
            world.Tweens.TypeText(byline, text, 1f);
            float? lineTop = null;
            float oneLine = 0f;
            for (int i = 1; i <= text.Length; i++)
            {
                byline.text = text[..i];
                ui.PrepareGlyphs(world, now);
                filled.Clear();
                Raylib.BeginDrawing();
                ui.Draw(world, w, h, filled);
                Raylib.EndDrawing();
                now += 1 / 60.0;
                // The typed letters, then the English line.
                Assert.Equal(2, filled.Count);
                var typed = filled[0];
                var line = filled[1];
                lineTop ??= line.Y;
                if (i == 1) oneLine = typed.Height;
                Assert.Equal(lineTop.Value, line.Y, 0.5f);
                // It tucks into the text's descent, an eighth of a line, and no further.
                Assert.True(line.Y >= typed.Y + typed.Height - 0.13f * oneLine, $"with {i} letters typed the line at {line.Y} covers the text ending at {typed.Y + typed.Height}");
            }
            Assert.True(filled[0].Height > 2.5f * oneLine, "the whole byline did not wrap to three lines; the test shows nothing");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
