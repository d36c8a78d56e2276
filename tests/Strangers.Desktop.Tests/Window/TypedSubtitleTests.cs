using Raylib_cs;

namespace Strangers.Desktop.Tests.Window;

/// <summary>
/// The English line under a byline being typed sits where the whole byline will end, from its first
/// letter; and every title and byline, English lines and all, lies on the title band in any window.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class TypedSubtitleTests
{
    /// <summary>Draws one frame of the UI at <paramref name="now"/>, noting what it filled, and moves the clock on a frame.</summary>
    private static void DrawFrame(UiRenderer ui, World world, int w, int h, ScreenAreas filled, ref double now)
    {
        ui.PrepareGlyphs(world, now);
        filled.Clear();
        Raylib.BeginDrawing();
        ui.Draw(world, w, h, filled);
        Raylib.EndDrawing();
        now += 1 / 60.0;
    }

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
                DrawFrame(ui, world, w, h, filled, ref now);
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

    [SkippableTheory]
    [InlineData(600, 900)]
    [InlineData(700, 900)]
    [InlineData(800, 900)]
    [InlineData(800, 600)]
    [InlineData(405, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_title_and_byline_and_their_english_lines_lie_on_the_title_band(int w, int h)
    {
        ProcessWide.SkipUnless(WindowRunner.HasDisplay(), "No display (run the tests under xvfb-run).");
        var choice = FontLocator.Find();
        Assert.True(choice.ChinesePath is not null, "No Chinese font here (CI installs fonts-droid-fallback).");
        var english = SubtitleTable.Load(ContentFolder.FindOrThrow()).For("en")!;
        var world = GameSetup.CreateWorld(new RunOptions { Headless = true, Scene = "Avoid", Width = w, Height = h }, TextWriter.Null);
        GameSetup.LoadStartScene(world, "Avoid");
        var frame = new HostFrame(world);
        frame.Run(1f / 60f);
        // The ending card alone on the canvas, as the scene ends.
        var card = world.FindPath("Canvas/TitleCard")!;
        foreach (var t in card.Parent!.Transform.Children) t.Object.SetActive(t.Object == card);
        var title = world.FindPath("Canvas/TitleCard/Title")!.GetBehaviour<Label>()!;
        var byline = world.FindPath("Canvas/TitleCard/Byline")!.GetBehaviour<Label>()!;
        var titles = english.Keys.Where(k => k.Length <= 4).ToList();
        var bylines = english.Keys.Where(k => k.Length > 4).ToList();
        Assert.NotEmpty(titles);
        Assert.True(bylines.Count >= 5, $"only {bylines.Count} bylines in the table");

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, Scene);
        try
        {
            using var font = new UiFont(choice, _ => { });
            var ui = new UiRenderer(font) { Subtitles = english };
            var filled = new ScreenAreas();
            double now = 0;
            for (int i = 0; i < bylines.Count; i++)
            {
                title.text = titles[i % titles.Count];
                byline.text = bylines[i];
                DrawFrame(ui, world, w, h, filled, ref now);
                // The band, then the title, its line, the byline and its line.
                Assert.Equal(5, filled.Count);
                var band = filled[0];
                // The title's line clears the byline; the byline's line starts under the foot of its
                // letters, since every byline ends in full stops, which reach down there.
                Assert.True(filled[2].Y + filled[2].Height <= filled[3].Y + 0.5f,
                    $"{w}x{h}, \"{title.text}\": its line ends at {filled[2].Y + filled[2].Height:0} px, the byline starts at {filled[3].Y:0} px");
                Assert.True(filled[4].Y >= filled[3].Y + filled[3].Height - 0.5f,
                    $"{w}x{h}, \"{byline.text}\": its line starts at {filled[4].Y:0} px, the byline ends at {filled[3].Y + filled[3].Height:0} px");
                for (int k = 1; k < filled.Count; k++)
                {
                    var text = filled[k];
                    Assert.True(text.Y >= band.Y && text.Y + text.Height <= band.Y + band.Height - 4f,
                        $"{w}x{h}, \"{byline.text}\": text {k} spans {text.Y:0} to {text.Y + text.Height:0} px, the band {band.Y:0} to {band.Y + band.Height:0} px");
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
