using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Strangers.Desktop.Input;

/// <summary>The window's own keys on one frame, read from the devices (or given by a test).</summary>
public readonly record struct ControlKeys(bool Pause, bool Focused, bool VolumeDown, bool VolumeUp, bool Mute, bool Fullscreen);

/// <summary>
/// What the window itself answers, beside the game: P (or a gamepad's Start) pauses and goes on,
/// and losing the window's focus pauses, with a dimmed overlay that says so and how to go on;
/// − and + step the master volume by a tenth and M mutes, with a short indicator on screen; F11
/// switches full screen. The settings it changes are kept in <see cref="Settings"/> for the window
/// to save when it closes. A paused window draws but runs no frame of the game: no game time passes.
/// Only the window has one of these: a headless run never pauses.
/// </summary>
public sealed class WindowControls
{
    /// <summary>How long the volume indicator stays, in seconds of real time.</summary>
    public const double IndicatorSeconds = 1.5;

    public const string PausedTitle = "Paused";
    public const string PausedHint = "Press P to go on - Escape quits";

    private double indicatorUntil = double.NegativeInfinity;
    // Only a window that had the focus can lose it (one that opens without it, as under a bare X server, runs on).
    private bool wasFocused;

    public WindowControls(Settings settings) => Settings = settings;

    public Settings Settings { get; private set; }

    /// <summary>The keys pressed during the frame, read once at its start by <see cref="Poll"/>; the window's input reads them too.</summary>
    public KeyTaps Taps { get; } = new();

    public bool Paused { get; private set; }

    /// <summary>Whether the volume indicator shows at <paramref name="now"/>.</summary>
    public bool IndicatorShown(double now) => now < indicatorUntil;

    /// <summary>The indicator's text: "Volume 70%" or "Muted" (made when the volume changes, not every frame).</summary>
    public string IndicatorText { get; private set; } = "";

    /// <summary>Answers one frame's keys at <paramref name="now"/> (seconds of real time); true when full screen must switch.</summary>
    public bool Update(in ControlKeys keys, double now)
    {
        if (keys.Pause) Paused = !Paused;
        // Losing the focus pauses; getting it back does not go on by itself (the player may be away).
        if (wasFocused && !keys.Focused) Paused = true;
        wasFocused = keys.Focused;

        if (keys.VolumeDown || keys.VolumeUp)
        {
            Settings = Settings.StepVolume((keys.VolumeUp ? 1 : 0) - (keys.VolumeDown ? 1 : 0));
            ShowIndicator(now);
        }
        if (keys.Mute)
        {
            Settings = Settings with { Muted = !Settings.Muted };
            ShowIndicator(now);
        }
        if (keys.Fullscreen) Settings = Settings with { Fullscreen = !Settings.Fullscreen };
        return keys.Fullscreen;
    }

    private void ShowIndicator(double now)
    {
        IndicatorText = Settings.Muted ? "Muted" : $"Volume {MathF.Round(Settings.Volume * 100f)}%";
        indicatorUntil = now + IndicatorSeconds;
    }

    /// <summary>The subtitle language chosen on the command line ("off" for none) becomes the remembered one.</summary>
    public void ChooseSubtitles(string language) =>
        Settings = Settings with { Subtitles = language == SubtitleTable.Off ? null : language };

    /// <summary>Notes where the window is and how large, while it is not full screen, for the settings file.</summary>
    public void RememberWindow(int x, int y, int width, int height)
    {
        var s = Settings;
        if (s.Fullscreen || (s.WindowX == x && s.WindowY == y && s.WindowWidth == width && s.WindowHeight == height)) return;
        Settings = s with { WindowX = x, WindowY = y, WindowWidth = width, WindowHeight = height };
    }

    // ---- the window's side ------------------------------------------------------------------------

    /// <summary>This frame's keys from raylib.</summary>
    private ControlKeys ReadKeys() => new(
        Pause: Taps.Pressed(KeyboardKey.P) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)),
        Focused: Raylib.IsWindowFocused(),
        VolumeDown: Taps.Pressed(KeyboardKey.Minus) || Taps.Pressed(KeyboardKey.KpSubtract),
        VolumeUp: Taps.Pressed(KeyboardKey.Equal) || Taps.Pressed(KeyboardKey.KpAdd),
        Mute: Taps.Pressed(KeyboardKey.M),
        Fullscreen: Taps.Pressed(KeyboardKey.F11));

    /// <summary>Puts the settings into effect once the window is open: position (kept whole on a monitor), full screen, volume.</summary>
    public void ApplyAtOpen()
    {
        var s = Settings;
        if (s.WindowX is { } x && s.WindowY is { } y
            && WindowPlacement.Fit(x, y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Monitors()) is var (px, py))
            Raylib.SetWindowPosition(px, py);
        if (s.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        ApplyVolume();
    }

    private static MonitorArea[] Monitors()
    {
        var monitors = new MonitorArea[Math.Max(0, Raylib.GetMonitorCount())];
        for (int m = 0; m < monitors.Length; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            monitors[m] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        return monitors;
    }

    /// <summary>Reads and answers this frame's keys in the window; Escape quits while paused too.</summary>
    public void Poll(World world, double now)
    {
        Taps.Drain();
        if (Paused && Taps.Pressed(KeyboardKey.Escape)) world.App.Quit();
        float volume = Settings.EffectiveVolume;
        if (Update(ReadKeys(), now)) Raylib.ToggleFullscreen();
        if (Settings.EffectiveVolume != volume) ApplyVolume();
        if (!Raylib.IsWindowFullscreen())
        {
            var at = Raylib.GetWindowPosition();
            RememberWindow((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void ApplyVolume() => Raylib.SetMasterVolume(Settings.EffectiveVolume);

    /// <summary>Draws the overlay and the indicator over the frame (between BeginDrawing and EndDrawing); the indicator's box is noted in <paramref name="filled"/>.</summary>
    public void Draw(int width, int height, double now, ScreenAreas? filled = null)
    {
        float unit = height / 720f;
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 150));
            Centred(PausedTitle, height * 0.42f, 72f * unit, new RColor(255, 255, 255, 255), width);
            Centred(PausedHint, height * 0.42f + 96f * unit, 28f * unit, new RColor(230, 230, 230, 255), width);
        }
        if (!IndicatorShown(now)) return;
        int size = (int)MathF.Round(28f * unit);
        string text = IndicatorText;
        int textWidth = Raylib.MeasureText(text, size);
        int barWidth = (int)(160 * unit), pad = (int)(16 * unit);
        int boxWidth = Math.Max(textWidth, barWidth) + 2 * pad, boxHeight = size + (int)(28 * unit) + 2 * pad;
        int x = width - boxWidth - pad, y = pad;
        Raylib.DrawRectangle(x, y, boxWidth, boxHeight, new RColor(0, 0, 0, 140));
        filled?.Add(new Rectangle(x, y, boxWidth, boxHeight));
        Raylib.DrawText(text, x + pad, y + pad, size, RColor.White);
        int barY = y + pad + size + (int)(10 * unit), barHeight = (int)MathF.Max(4f, 10f * unit);
        Raylib.DrawRectangle(x + pad, barY, barWidth, barHeight, new RColor(255, 255, 255, 60));
        Raylib.DrawRectangle(x + pad, barY, (int)(barWidth * Settings.EffectiveVolume), barHeight, RColor.White);
    }

    private static void Centred(string text, float y, float size, RColor color, int width)
    {
        int s = (int)MathF.Round(size);
        int measured = Raylib.MeasureText(text, s);
        int fitted = FittedSize(s, measured, width);
        if (fitted != s) measured = Raylib.MeasureText(text, s = fitted);
        Raylib.DrawText(text, (width - measured) / 2, (int)y, s, color);
    }

    /// <summary>
    /// The font size for a line <paramref name="measured"/> pixels wide at <paramref name="size"/>
    /// to fit a window <paramref name="width"/> wide with a twentieth of it spare on each side
    /// (a narrow window would cut it off at both ends), never below 10.
    /// </summary>
    internal static int FittedSize(int size, int measured, int width)
    {
        float room = width * 0.9f;
        if (measured <= room || measured <= 0) return size;
        return Math.Max(10, (int)MathF.Floor(size * room / measured));
    }
}
