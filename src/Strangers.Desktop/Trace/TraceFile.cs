using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Strangers.Desktop.Trace;

/// <summary>
/// A trace of a run, written as things happen: one JSON object a line, each with <c>time</c> (game
/// seconds) and <c>kind</c>:
/// <list type="bullet">
/// <item><c>scene</c> with <c>name</c>, when a scene has loaded;</item>
/// <item><c>log</c> with <c>text</c>, for every log line;</item>
/// <item><c>sound</c> with <c>event</c>, for every audio event played (one-shots and emitters);</item>
/// <item><c>handshake</c> with <c>a</c> and <c>b</c>, the paths of the two objects whose hands meet;</item>
/// <item><c>quit</c>, when the game has quit;</item>
/// <item><c>fault</c> with <c>text</c>, the one line of a failure that stopped the run.</item>
/// </list>
/// A bug report is a replay and its trace. Writing allocates; a run without a trace writes nothing.
/// </summary>
public sealed class TraceFile : IDisposable
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    private readonly Stream stream;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;
    private World? world;
    private bool disposed;

    private TraceFile(Stream stream)
    {
        this.stream = stream;
        json = new Utf8JsonWriter(buffer, Options);
    }

    /// <summary>Creates (or replaces) the trace file; throws the IO error when it cannot be written.</summary>
    public static TraceFile Create(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));

    /// <summary>A trace into a stream (tests read it back).</summary>
    public static TraceFile Into(Stream stream) => new(stream);

    /// <summary>Listens to <paramref name="world"/>'s scene loads, log, sounds and notices from now on.</summary>
    public void Attach(World world)
    {
        this.world = world;
        world.Scenes.Loaded += name => Write("scene", "name", name);
        world.Log.AddSink(line => Write("log", "text", line));
        world.Audio.Played += path => Write("sound", "event", path);
        world.Notices.Pair += (kind, a, b) => Write(kind, "a", a.Transform.GetPath(), "b", b.Transform.GetPath());
    }

    /// <summary>The game has quit.</summary>
    public void Quit() => Write("quit");

    /// <summary>A failure stopped the run; <paramref name="message"/> is its one line.</summary>
    public void Fault(string message) => Write("fault", "text", message);

    private void Write(string kind, string? key = null, string? value = null, string? key2 = null, string? value2 = null)
    {
        if (disposed) return;
        json.Reset();
        buffer.Clear();
        json.WriteStartObject();
        json.WriteNumber("time", world?.Time.TimeExact ?? 0);
        json.WriteString("kind", kind);
        if (key is not null) json.WriteString(key, value);
        if (key2 is not null) json.WriteString(key2, value2);
        json.WriteEndObject();
        json.Flush();
        stream.Write(buffer.WrittenSpan);
        stream.Write(NewLine);
        // Each line reaches the file whole, so a run that is killed or crashes leaves a trace that
        // reads to its last event rather than one cut off inside a line.
        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        json.Dispose();
        stream.Flush();
        stream.Dispose();
    }
}
