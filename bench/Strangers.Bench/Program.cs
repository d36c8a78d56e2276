using System.Reflection;

namespace Strangers.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench/Strangers.Bench -- &lt;name&gt; [args]</c>.</summary>
public interface IBenchCommand
{
    string Name { get; }

    /// <summary>Runs the benchmark with the arguments after its name; returns the exit code.</summary>
    int Run(string[] args);
}

/// <summary>Finds every <see cref="IBenchCommand"/> in this assembly and runs the one named on the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var commands = Discover();
        if (args.Length == 0 || args[0] is "--help" or "-h" or "list")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Strangers.Bench -- <name> [args]");
            Console.WriteLine("Benchmarks: " + (commands.Count == 0 ? "none" : string.Join(", ", commands.Keys)));
            return args.Length == 0 ? 2 : 0;
        }
        if (!commands.TryGetValue(args[0], out var command))
        {
            Console.WriteLine($"Unknown benchmark \"{args[0]}\". Known: {string.Join(", ", commands.Keys)}.");
            return 2;
        }
        return command.Run(args[1..]);
    }

    /// <summary>Every benchmark command of this assembly by name, sorted.</summary>
    public static SortedDictionary<string, IBenchCommand> Discover()
    {
        var found = new SortedDictionary<string, IBenchCommand>(StringComparer.Ordinal);
        foreach (var type in typeof(Program).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IBenchCommand).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            var command = (IBenchCommand)Activator.CreateInstance(type)!;
            if (!found.TryAdd(command.Name, command))
                throw new InvalidOperationException($"Two benchmarks are named \"{command.Name}\".");
        }
        return found;
    }
}
