using System.Runtime.InteropServices;

namespace Strangers.Desktop.Window;

/// <summary>
/// While the window is open, an interrupt (Ctrl+C in the terminal), a terminate or a hang-up (the
/// session ending) asks the window to close as its close button does, so the settings are saved and
/// a recording ends on its last frame instead of the process dying where it stands. A second signal
/// while the first is still being answered ends the process at once, as it would have without this.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool asked;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Answer));
            }
            catch (PlatformNotSupportedException)
            {
                // Not a signal this platform can hand over: it keeps its usual effect.
            }
        }
    }

    /// <summary>Whether a signal has asked the window to close.</summary>
    public bool Asked => asked;

    private void Answer(PosixSignalContext context)
    {
        if (asked) return;
        asked = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
