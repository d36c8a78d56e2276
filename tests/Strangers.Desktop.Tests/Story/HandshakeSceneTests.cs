using System.Text.Json;

namespace Strangers.Desktop.Tests.Story;

/// <summary>The first scene played headless from the shipped content, start to finish.</summary>
public class HandshakeSceneTests : IDisposable
{
    // After the walk-in (about 4.5 s) and the tutorial hint: press at the centre, drag right and a
    // little up towards the waiting stranger, hold until he has taken the hand, then let go.
    private const string DragToTheStranger = """
        # drag right towards the waiting stranger and hold
        7.0  down 0.5 0.45
        7.05 move 0.53 0.455
        7.1  move 0.56 0.46
        7.15 move 0.60 0.468
        7.2  move 0.62 0.472
        12.5 up
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("handshake-scene-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Code, string[] Lines, JsonElement State, World World) Play(float seconds, string? replay)
    {
        var args = new List<string> { "--headless", "--scene", "Handshake", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (replay is not null)
        {
            string path = Path.Combine(dir, "drag.replay");
            File.WriteAllText(path, replay);
            args.AddRange(["--replay", path]);
        }
        string statePath = Path.Combine(dir, "state.json");
        args.AddRange(["--state-out", statePath]);
        var writer = new StringWriter();
        World? world = null;
        int code = Program.Run(args.ToArray(), writer, w =>
        {
            w.App.NetworkCheck = static () => true;
            world = w;
        });
        string output = writer.ToString();
        Assert.True(code == 0, output);
        var state = JsonDocument.Parse(File.ReadAllText(statePath)).RootElement.Clone();
        return (code, output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), state, world!);
    }

    [Fact]
    public void Dragging_to_the_stranger_ends_the_scene_and_loads_the_crowd()
    {
        var (_, lines, state, world) = Play(30f, DragToTheStranger);

        // The bridge made at start, the intro's interstitial, the load, then in the crowd its own
        // intro's interstitial and the one the game manager asks for 0.1 s after the load.
        string[] expected = ["安卓2.0sdk反射成功", "调了插屏", "Crowd", "调了插屏", "调了插屏"];
        var story = lines.Where(l => expected.Contains(l)).ToArray();
        Assert.Equal(expected, story);
        Assert.Equal("Crowd", world.Scenes.ActiveSceneName);
        Assert.Equal("Crowd", state.GetProperty("scene").GetString());
        // The game manager and the ad bridge came along.
        Assert.NotNull(GameManager.Instance(world));
        Assert.True(AndroidAdLib.Instance(world)!.HasHost);
    }

    [Fact]
    public void Without_input_the_scene_waits_after_the_tutorial_hint()
    {
        var (_, lines, state, world) = Play(60f, null);

        Assert.DoesNotContain("Crowd", lines);
        Assert.Equal("Handshake", state.GetProperty("scene").GetString());
        var hint = world.FindObject("TutorialHint")!.GetBehaviour<UIGroup>()!;
        Assert.Equal(1f, hint.alpha);
        Assert.False(world.FindObject("Stranger")!.GetBehaviour<HandShakeMan>()!.shaking);
        var controller = world.FindObject("Player")!.GetBehaviour<KeyboardController>()!;
        Assert.False(controller.mindControlled);
    }

    [Fact]
    public void The_title_cards_backdrop_covers_the_byline_box_where_a_wrapped_subtitle_goes()
    {
        var (_, _, _, world) = Play(0.1f, null);
        Rect Box(string name) => world.FindObject(name)!.GetBehaviour<UIRect>()!.LocalRect;
        Rect backdrop = Box("Backdrop"), byline = Box("Byline");
        Assert.True(byline.Y >= backdrop.Y && byline.Y + byline.Height <= backdrop.Y + backdrop.Height,
            $"the byline spans {byline.Y} to {byline.Y + byline.Height}, the backdrop {backdrop.Y} to {backdrop.Y + backdrop.Height}");
    }

    [Fact]
    public void The_title_cards_band_keeps_its_lines_readable_over_the_brightest_scene()
    {
        var (_, _, _, world) = Play(0.1f, null);
        Color band = world.FindObject("Backdrop")!.GetBehaviour<UIImage>()!.color;
        // Over a white scene (the morning street is all but white); the English line is drawn at 0.9 of its label's alpha.
        Color under = Over(band, Color.White);
        foreach (string name in (string[])["Title", "Byline"])
        {
            Color line = Over(world.FindObject(name)!.GetBehaviour<Label>()!.color.WithAlpha(0.9f), under);
            double contrast = (Luminance(line) + 0.05) / (Luminance(under) + 0.05);
            Assert.True(contrast >= 4.5, $"{name}'s line reads at {contrast:0.00}:1 over the band");
        }

        static Color Over(Color c, Color below) =>
            new(c.R * c.A + below.R * (1f - c.A), c.G * c.A + below.G * (1f - c.A), c.B * c.A + below.B * (1f - c.A));

        static double Luminance(Color c)
        {
            static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        }
    }
}
