using System.Reflection;
using System.Runtime.CompilerServices;

namespace Strangers.Desktop.Window;

/// <summary>
/// Compiles the game's own code on a background thread while the window opens, so that the first
/// frame runs code the JIT has already made instead of waiting for it method by method (on a
/// software renderer opening the window takes longer than compiling all of it). Each method is
/// compiled as its first call would compile it and none is called (nor a static constructor): no
/// behaviour or world is touched, so nothing a run does or writes depends on it, only how soon its
/// code is ready. A method the window calls before the warm-up reaches it is compiled by its
/// caller as usual. It stops once told (at the first frame on screen).
/// </summary>
internal sealed class CodeWarmup : IDisposable
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    private volatile bool stopped;

    private CodeWarmup() { }

    /// <summary>
    /// The assemblies a window run's first frames go through, in the order they are compiled: the
    /// engine (its loop and scene objects, which loading the start scene also uses), the game's
    /// behaviours, then the desktop's window, renderer and UI.
    /// </summary>
    public static Assembly[] GameAssemblies =>
        [typeof(World).Assembly, typeof(Strangers.Game.Flow.GameManager).Assembly, typeof(CodeWarmup).Assembly];

    /// <summary>Starts compiling <paramref name="assemblies"/> on a background thread of its own.</summary>
    public static CodeWarmup Start(Assembly[] assemblies)
    {
        var warmup = new CodeWarmup();
        var thread = new Thread(() => warmup.Compile(assemblies)) { IsBackground = true, Name = "Code warm-up" };
        thread.Start();
        return warmup;
    }

    /// <summary>Stops compiling before the next type; what is compiled stays compiled.</summary>
    public void Stop() => stopped = true;

    public void Dispose() => Stop();

    /// <summary>Compiles every method with code of its own in <paramref name="assemblies"/> until stopped; returns how many were compiled.</summary>
    internal int Compile(Assembly[] assemblies)
    {
        int compiled = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (stopped) return compiled;
                // A generic type's code is made for each instantiation, which only its use names.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (!method.ContainsGenericParameters && Prepare(method)) compiled++;
                foreach (var constructor in type.GetConstructors(Declared))
                    if (Prepare(constructor)) compiled++;
            }
        return compiled;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // A type that cannot load is left out; its callers would fail the same way without a warm-up.
            return [.. e.Types.OfType<Type>()];
        }
    }

    /// <summary>Compiles one method that has IL of its own (not abstract, extern, native or made by the runtime).</summary>
    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // Compiling ahead is only a head start: a method that cannot be compiled now is left to
            // its first call, which meets the same fault where the game can report it.
            return false;
        }
    }
}
