using System.Text;

namespace Strangers.Desktop.Cli;

/// <summary>
/// The program's output over stdout: a write that fails (the pipe closed, the disk full) stops
/// further writes and is otherwise ignored, so a reader that went away never stops the game.
/// </summary>
public sealed class SturdyWriter(TextWriter inner) : TextWriter
{
    private bool broken;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>A write has failed; nothing more is written.</summary>
    public bool Broken => broken;

    public override void Write(char value)
    {
        if (broken) return;
        try { inner.Write(value); }
        catch (Exception e) when (IsLost(e)) { broken = true; }
    }

    public override void Write(string? value)
    {
        if (broken) return;
        try { inner.Write(value); }
        catch (Exception e) when (IsLost(e)) { broken = true; }
    }

    public override void WriteLine(string? value)
    {
        if (broken) return;
        try { inner.WriteLine(value); }
        catch (Exception e) when (IsLost(e)) { broken = true; }
    }

    public override void Flush()
    {
        if (broken) return;
        try { inner.Flush(); }
        catch (Exception e) when (IsLost(e)) { broken = true; }
    }

    private static bool IsLost(Exception e) => e is IOException or ObjectDisposedException or UnauthorizedAccessException;
}
