using System.Diagnostics;

namespace Strangers.Desktop.Fonts;

/// <summary>The font files the UI draws with: one for Chinese, one for Latin letters (either may be missing).</summary>
public sealed record FontChoice(string? ChinesePath, string? LatinPath, string? Problem);

/// <summary>
/// Finds the fonts. For Chinese: the <c>STRANGERS_FONT</c> setting (a .ttf or .otf path), then
/// fontconfig's match for Simplified Chinese (only when the match really covers Chinese), then
/// known paths. For Latin letters, DejaVu Sans or fontconfig's "sans" (DroidSansFallbackFull has
/// no Latin letters). Raylib cannot read .ttc collections itself (it falls back silently to its
/// own font); their first face is copied out (<see cref="FontCollection"/>).
/// </summary>
public static class FontLocator
{
    public const string SettingName = "STRANGERS_FONT";

    public static readonly string[] KnownChinesePaths =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\simhei.ttf",
        "C:\\Windows\\Fonts\\simkai.ttf",
    };

    public static readonly string[] KnownLatinPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    public static FontChoice Find() => Find(Environment.GetEnvironmentVariable(SettingName), FontConfig, File.Exists);

    /// <summary>
    /// The choice for a setting, a fontconfig query (pattern and format → its output, or null) and a file test.
    /// </summary>
    public static FontChoice Find(string? setting, Func<string, string, string?> fontConfig, Func<string, bool> exists)
    {
        string? problem = null;
        string? chinese = null;
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (!exists(setting)) problem = $"{SettingName}={setting}: no such file; looking for another Chinese font.";
            else if (!IsReadable(setting)) problem = $"{SettingName}={setting}: expected a .ttf, .otf or .ttc font file; looking for another Chinese font.";
            else chinese = setting;
        }
        if (chinese is null)
        {
            var match = fontConfig("sans:lang=zh-cn", "%{file}|%{lang}");
            if (match is not null)
            {
                int bar = match.IndexOf('|');
                string file = bar < 0 ? match.Trim() : match[..bar].Trim();
                string langs = bar < 0 ? "" : match[(bar + 1)..];
                if (CoversChinese(langs) && IsReadable(file) && exists(file)) chinese = file;
            }
        }
        chinese ??= Array.Find(KnownChinesePaths, p => exists(p));

        string? latin = Array.Find(KnownLatinPaths, p => exists(p));
        if (latin is null)
        {
            var match = fontConfig("sans", "%{file}")?.Trim();
            if (!string.IsNullOrEmpty(match) && IsReadable(match) && exists(match)) latin = match;
        }
        return new FontChoice(chinese, latin, problem);
    }

    private static bool IsReadable(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc";
    }

    private static bool CoversChinese(string langs)
    {
        foreach (var l in langs.Split('|'))
            if (l.Trim().StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Runs <c>fc-match -f FORMAT PATTERN</c>; null when fontconfig is missing or fails.</summary>
    private static string? FontConfig(string pattern, string format)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(format);
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
