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

    private readonly Assembly[] assemblies;
    private volatile bool stopped;

    internal CodeWarmup(Assembly[] assemblies) => this.assemblies = assemblies;

    /// <summary>
    /// The assemblies a window run's first frames go through, in the order they are compiled: the
    /// engine (its loop and scene objects, which loading the start scene also uses), the game's
    /// behaviours, then the desktop's window, renderer and UI.
    /// </summary>
    public static Assembly[] GameAssemblies =>
        [typeof(World).Assembly, typeof(Strangers.Game.Flow.GameManager).Assembly, typeof(CodeWarmup).Assembly];

    /// <summary>
    /// The fewest cores the warm-up runs with. The window and the start scene's loading keep two
    /// busy: on two cores the warm-up only takes their time, and the first frame comes later.
    /// </summary>
    public const int MinCores = 3;

    /// <summary>
    /// Starts compiling <paramref name="assemblies"/> on a background thread of its own (a second
    /// one finishes no sooner: the two mostly wait on each other's type loading), where the
    /// process has <see cref="MinCores"/> cores or more; with fewer it does nothing.
    /// </summary>
    public static CodeWarmup Start(Assembly[] assemblies)
    {
        var warmup = new CodeWarmup(assemblies);
        if (Environment.ProcessorCount >= MinCores)
            new Thread(() => warmup.Compile()) { IsBackground = true, Name = "Code warm-up" }.Start();
        return warmup;
    }

    /// <summary>Stops compiling before the next type; what is compiled stays compiled.</summary>
    public void Stop() => stopped = true;

    public void Dispose() => Stop();

    /// <summary>Compiles every method with code of its own in the assemblies, type by type, until stopped; returns how many were compiled.</summary>
    internal int Compile()
    {
        int compiled = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (stopped) return compiled;
                compiled += CompileType(type);
            }
        return compiled;
    }

    private static int CompileType(Type declared)
    {
        int compiled = 0;
        try
        {
            if (Compilable(declared) is not { } type) return 0;
            foreach (var method in type.GetMethods(Declared))
                if (Compilable(method) is { } compilable && Prepare(compilable)) compiled++;
            foreach (var constructor in type.GetConstructors(Declared))
                if (Prepare(constructor)) compiled++;
        }
        catch (Exception)
        {
            // Compiling ahead is only a head start and must never end the game: a type that cannot
            // be looked into now is left to its first use, which meets any real fault where the
            // game can report it.
        }
        return compiled;
    }

    /// <summary>
    /// The type whose code is compiled for <paramref name="type"/>: itself, or for a generic type
    /// its instantiation over reference types, whose code all such instantiations share.
    /// </summary>
    private static Type? Compilable(Type type)
    {
        if (!type.ContainsGenericParameters) return type;
        if (!type.IsGenericTypeDefinition || SharedArguments(type.GetGenericArguments()) is not { } arguments) return null;
        try
        {
            return type.MakeGenericType(arguments);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException)
        {
            return null; // a constraint the stand-ins do not meet (an interface, the type itself): left to its use
        }
    }

    /// <inheritdoc cref="Compilable(Type)"/>
    private static MethodInfo? Compilable(MethodInfo method)
    {
        if (!method.ContainsGenericParameters) return method;
        if (!method.IsGenericMethodDefinition || SharedArguments(method.GetGenericArguments()) is not { } arguments) return null;
        try
        {
            return method.MakeGenericMethod(arguments);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reference types to stand for <paramref name="parameters"/>: each its base class constraint,
    /// else <see cref="object"/>; none where one must be a value type (each value type has code of its own).
    /// </summary>
    private static Type[]? SharedArguments(Type[] parameters)
    {
        var arguments = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            arguments[i] = p.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object);
        }
        return arguments;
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
            // Code shared by generic instantiations is compiled for the instantiation named: the
            // declaring type's arguments, then the method's own.
            Type[] typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : [];
            Type[] methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
            if (typeArguments.Length + methodArguments.Length == 0)
            {
                // A method's entry point is made when first asked for, and one without it yet (an
                // interface's implementation, say) is passed over by PrepareMethod: ask for it first.
                method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. typeArguments.Select(t => t.TypeHandle), .. methodArguments.Select(t => t.TypeHandle)]);
            return true;
        }
        catch (Exception)
        {
            return false; // what the JIT cannot compile now is left to the method's first call
        }
    }
}
