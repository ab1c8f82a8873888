using System.Reflection;
using System.Runtime.CompilerServices;

namespace SixTrials.Engine.Hosting;

/// <summary>
/// Compiles the game's code on a background thread while the first screens show, so the
/// first use of a mini-game or a button does not stall a frame on the JIT. Only method
/// bodies are compiled, no method runs; the JIT may run a static field initialiser early
/// and on this thread, which is why those stay plain data (no GL, no Runtime.Current).
/// </summary>
public static class CodeWarmup
{
    private static Task? running;

    private static readonly object gate = new();

    /// <summary>Starts compiling every non-generic method of the engine, its physics and <paramref name="more"/>, once per process.</summary>
    public static Task Start(params Assembly[] more)
    {
        var assemblies = more.Prepend(typeof(Jitter2.World).Assembly).Prepend(typeof(CodeWarmup).Assembly).Distinct().ToArray();
        lock (gate)
        {
            return running ??= Task.Factory.StartNew(() => Compile(assemblies), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Compiles what it can and returns how many methods it compiled.</summary>
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || IsCold(type)) continue;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || !HasBody(method)) continue;
                    if (TryPrepare(method.MethodHandle)) compiled++;
                }
                foreach (var ctor in type.GetConstructors(all))
                    if (!ctor.IsStatic && HasBody(ctor) && TryPrepare(ctor.MethodHandle)) compiled++;
            }
        }
        return compiled;
    }

    private static bool IsCold(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(ColdPathAttribute), inherit: false)) return true;
        return false;
    }

    // From the flags, not GetMethodBody: that copies each method's IL into a fresh array.
    private static bool HasBody(MethodBase method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) == 0;

    private static bool TryPrepare(RuntimeMethodHandle handle)
    {
        // Some bodies cannot be compiled ahead of their first call (unusual generic constraints); they keep the usual path.
        try { RuntimeHelpers.PrepareMethod(handle); return true; }
        catch (Exception) { return false; }
    }
}

/// <summary>
/// A type (and the types inside it) the code warm-up leaves alone: a path most runs never take
/// whose first compile would load assemblies nothing else needs (the HTTP stack, the platform's
/// crypto provider), a couple of megabytes resident for the whole run.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ColdPathAttribute : Attribute { }
