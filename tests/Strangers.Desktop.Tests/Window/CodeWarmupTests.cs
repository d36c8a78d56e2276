namespace Strangers.Desktop.Tests.Window;

public class CodeWarmupTests
{
    private static class Witness
    {
        public static bool CompilingDone;
    }

    /// <summary>Would tell if any of its code ran: its static constructor (and when), a method, an instance.</summary>
    private sealed class Tripwire
    {
        public static readonly bool InitialisedAfterCompiling;
        public static int Runs;

        static Tripwire()
        {
            InitialisedAfterCompiling = Witness.CompilingDone;
            Runs++;
        }

        public Tripwire() => Runs++;

        public static void Trip() => Runs++;
    }

    [Fact]
    public void Compiling_ahead_goes_through_every_assembly_and_runs_none_of_their_code()
    {
        var warmup = CodeWarmup.Start([]);
        int compiled = warmup.Compile([.. CodeWarmup.GameAssemblies, typeof(CodeWarmupTests).Assembly]);
        Witness.CompilingDone = true;

        Assert.True(compiled > 0);
        Assert.True(Tripwire.InitialisedAfterCompiling);
        Assert.Equal(1, Tripwire.Runs);
    }

    [Fact]
    public void A_stopped_warm_up_compiles_nothing_more()
    {
        var warmup = CodeWarmup.Start([]);
        warmup.Stop();
        Assert.Equal(0, warmup.Compile(CodeWarmup.GameAssemblies));
    }
}
