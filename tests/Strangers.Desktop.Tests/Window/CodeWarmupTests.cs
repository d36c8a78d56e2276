namespace Strangers.Desktop.Tests.Window;

public class CodeWarmupTests
{
    private static class Witness
    {
        public static bool CompilingDone;
    }

    private interface IPoke
    {
        void Poke();
    }

    /// <summary>Would tell if any of its code ran: its static constructor (and when), a method, an instance.</summary>
    private sealed class Tripwire : IPoke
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

        // An interface's implementation has no entry point until asked for: it is compiled all the same.
        void IPoke.Poke() => Runs++;
    }

    [Fact]
    public void Compiling_ahead_makes_the_code_ready_and_runs_none_of_it()
    {
        int compiled = new CodeWarmup([.. CodeWarmup.GameAssemblies, typeof(CodeWarmupTests).Assembly]).Compile();
        Witness.CompilingDone = true;

        Assert.True(compiled > 0);
        Assert.True(Tripwire.InitialisedAfterCompiling);
        Assert.Equal(1, Tripwire.Runs);
        // Their first calls find their code made.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        IPoke tripwire = new Tripwire();
        tripwire.Poke();
        Tripwire.Trip();
        Assert.Equal(before, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    [Fact]
    public void A_stopped_warm_up_compiles_nothing_more()
    {
        var warmup = new CodeWarmup(CodeWarmup.GameAssemblies);
        warmup.Stop();
        Assert.Equal(0, warmup.Compile());
    }
}
