using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>The UI's atlases are rebuilt on a worker, yet a text on screen never misses a letter.</summary>
[Collection(ProcessWide.Name)]
public sealed class ShownGlyphsTests
{
    private const string Scene = "Glyphs";

    [SkippableFact]
    public void A_shown_text_has_every_letter_the_frame_it_appears_and_one_not_shown_gets_them_meanwhile()
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        var choice = FontLocator.Find();
        Assert.True(choice.ChinesePath is not null, "No Chinese font here (CI installs fonts-droid-fallback).");
        var world = new World(new WorldOptions { ScreenWidth = 320, ScreenHeight = 180 });
        Label shown = null!, typed = null!;
        world.Scenes.Register(Scene, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            shown = w.CreateObject("Shown", canvas).AddBehaviour<Label>();
            typed = w.CreateObject("Typed", canvas).AddBehaviour<Label>();
        });
        world.Scenes.LoadNow(Scene);

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "Glyphs");
        try
        {
            using var font = new UiFont(choice, _ => { });
            var ui = new UiRenderer(font);
            double now = 0;
            void Frame()
            {
                ui.PrepareGlyphs(world, now);
                Raylib.BeginDrawing();
                ui.Draw(world, 320, 180);
                Raylib.EndDrawing();
                now += 1 / 60.0;
            }
            shown.text = "Strangers";
            Frame();
            Assert.True(font.Covers(shown.text));

            // New letters on screen a frame after the last rebuild, well inside the rebuilds' rate limit.
            shown.text = "初识 Strangers";
            Frame();
            Assert.True(font.Covers(shown.text));

            // A text being typed: its letters not shown yet are built meanwhile, and each one typed is there.
            const string byline = "我是一名富二代,我渴望朋友";
            world.Tweens.TypeText(typed, byline, 1f);
            for (int i = 0; i <= byline.Length; i++)
            {
                typed.text = byline[..i];
                Frame();
                Assert.True(font.Covers(typed.text), $"\"{typed.text}\" drawn with a letter missing");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
