namespace Strangers.Desktop.Tests;

/// <summary>
/// Tests that use what a process has only one of (the raylib window and audio device, environment
/// variables such as DISPLAY) run one at a time, apart from each other; every other test runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";

    /// <summary>Set by CI, which provides a virtual screen: there a missing display fails the test instead of skipping it.</summary>
    public const string RequireDisplaySetting = "STRANGERS_REQUIRE_DISPLAY";

    /// <summary>Skips the test without a display, or fails it where a display is required.</summary>
    public static void SkipUnless(bool condition, string reason)
    {
        if (condition) return;
        Assert.False(Environment.GetEnvironmentVariable(RequireDisplaySetting) == "1", reason + " (a display is required here)");
        Skip.If(true, reason);
    }
}
