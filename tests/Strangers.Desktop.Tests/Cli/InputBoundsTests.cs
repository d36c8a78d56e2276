/*
 * Checks the limits on run length, output paths and replay files, and how the program prints when
 * its output or a message is awkward. The tests work at three levels: whole runs by exit code and
 * first line, ReplayFile.Load by the exception it throws, and SturdyWriter and Program.Describe
 * directly. Files are made in a temporary folder that belongs to one test case.
 */
namespace Strangers.Desktop.Tests.Cli;

/// <summary>Arguments and files the run is given are bounded and checked before it starts.</summary>
public sealed class InputBoundsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees files left by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("strangers-bounds-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// 86401 is one second past the limit of 24 × 3600. 1e30 is a valid finite float, so only the
    /// range check can refuse it.
    /// </summary>
    [Theory]
    [InlineData("1e30")]
    [InlineData("86401")]
    public void Seconds_above_a_day_are_refused(string seconds)
    {
        Assert.Equal(2, TestScenes.Run(["--headless", "--scene", "Drift", "--seconds", seconds], out string output));
        Assert.StartsWith("--seconds expects a number of seconds from 0 to 86400", output);
    }

    [Theory]
    // Every output agrees: a missing folder is refused (none is made), so is a folder as the file.
    [InlineData("--state-out", "missing/state.json", "state file", "does not exist")]
    [InlineData("--state-out", ".", "state file", "it is a folder")]
    [InlineData("--screenshot", "missing/shot.png", "screenshot", "does not exist")]
    [InlineData("--record", "missing/rec.txt", "recording", "does not exist")]
    public void Output_files_are_probed_before_the_run(string flag, string relative, string what, string why)
    {
        // For "." this is the temporary folder itself, which exists but cannot be written as a
        // file.
        string path = Path.Combine(folder, relative);
        var args = new List<string> { "--scene", "Drift", "--seconds", "0.1", flag, path };
        // The screenshot and recording flags are refused together with --headless, so only the
        // state file rows may have it.
        if (flag == "--state-out") args.Insert(0, "--headless");

        Assert.Equal(2, TestScenes.Run(args.ToArray(), out string output));

        string line = output.Split('\n')[0];
        Assert.StartsWith($"Cannot write the {what} {path}: ", line);
        Assert.Contains(why, line);
        // The probe must neither make the missing folder nor, as the next line checks, leave its
        // trial file behind.
        Assert.False(Directory.Exists(Path.Combine(folder, "missing")));
        Assert.Empty(Directory.GetFiles(folder, ".strangers-probe-*"));
    }

    [Fact]
    public void A_replay_file_above_the_limit_is_refused_without_reading_it()
    {
        string big = Path.Combine(folder, "big.txt");
        // Setting the length makes the file one byte too large without writing 64 MB of content.
        using (var f = File.Create(big)) f.SetLength(ReplayFile.MaxBytes + 1);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(big));
        Assert.Contains("larger than 64 MB", e.Message);
    }

    [Fact]
    public void An_endless_stream_as_a_replay_is_refused_at_the_limit()
    {
        // This Unix device never ends and reports no useful length, so a check of the file size
        // alone would let it through; the bytes have to be counted as they are read.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load("/dev/zero"));
        Assert.Contains("larger than 64 MB", e.Message);
    }

    [Fact]
    public void A_replay_file_that_is_not_utf8_names_its_line()
    {
        string bad = Path.Combine(folder, "bad.txt");
        File.WriteAllBytes(bad, [.. "0 key W\n"u8, 0xff, (byte)'\n']);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(bad));
        Assert.Equal($"{bad} line 2: expected text in UTF-8.", e.Message);
    }

    [Fact]
    public void A_closed_output_loses_the_lines_and_nothing_else()
    {
        // A disposed StreamWriter throws when written to. The sturdy writer has to take that in,
        // set Broken, and still let a whole run end with code 0.
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        var sturdy = new SturdyWriter(closed);
        sturdy.WriteLine("lost");
        sturdy.Write('x');
        sturdy.Flush();
        Assert.True(sturdy.Broken);
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Sandbox", "--seconds", "0.1"], sturdy));
    }

    [Fact]
    public void A_message_with_line_breaks_is_printed_on_one_line()
    {
        // Each line break goes together with the spaces after it, so "\r\n  " becomes a single
        // space.
        var (message, code) = Program.Describe(new InvalidOperationException("first\r\n  second\nthird"));
        Assert.Equal("Strangers stopped: InvalidOperationException: first second third", message);
        Assert.Equal(1, code);
    }
}
