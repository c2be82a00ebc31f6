using System.Reflection;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Core;

/// <summary>
/// Compiles an assembly's code on a worker thread, once per process, while the first scene loads. Without it the
/// first contact between two bodies, the first breach, explosion or reinforcement of a run stops the frame it happens
/// in for the JIT (several milliseconds of big solver and soldier methods). Compiling changes no result, only when
/// the compiler's work is done.
/// </summary>
public static class CodeWarmup
{
    private static readonly HashSet<Assembly> Started = new();

    /// <summary>Starts compiling <paramref name="assembly"/> in the background; a second call for it does nothing.</summary>
    public static void Start(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Started)
            if (!Started.Add(assembly)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static a => Compile(a), assembly, preferLocal: false);
    }

    private static void Compile(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException) { return; }
        foreach (var type in types)
        {
            // Open generic code is compiled per instantiation, when it is used.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var m in type.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { /* compiled when first called instead, as usual */ }
            }
        }
    }
}
