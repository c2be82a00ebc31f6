using System.Reflection;
using System.Reflection.Emit;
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
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Starts compiling <paramref name="assembly"/> in the background; a second call for it does nothing.</summary>
    public static void Start(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Started)
            if (!Started.Add(assembly)) return;
        ThreadPool.UnsafeQueueUserWorkItem(static a =>
        {
            Compile(a);
            CompileLibraryInstantiations(a);
        }, assembly, preferLocal: false);
    }

    /// <summary>
    /// Starts compiling, in the background, only the library's generic code that <paramref name="assembly"/> uses
    /// over its own types (a list of our structs, a sort of our keys). The precompiled image cannot hold that code,
    /// so without this each piece is compiled on the main thread the first time play reaches it. The assembly's own
    /// methods are left alone (its types may hold state whose initialisers belong on the main thread).
    /// </summary>
    /// <returns>The work, done when it is (at once for an assembly already started).</returns>
    public static Task StartLibraryInstantiations(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Started)
            if (!Started.Add(assembly)) return Task.CompletedTask;
        return Task.Factory.StartNew(static a => CompileLibraryInstantiations((Assembly)a!), assembly, CancellationToken.None,
            TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static void Compile(Assembly assembly)
    {
        foreach (var type in TypesOf(assembly))
        {
            // Open generic code is compiled per instantiation, when it is used.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var m in type.GetMethods(All))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { /* compiled when first called instead, as usual */ }
            }
        }
    }

    // ------------------------------------------------------------------ the library's generic code over our types

    /// <summary>The operand size of each IL opcode, by its one- or two-byte value.</summary>
    private static readonly Lazy<(OpCode[] One, OpCode[] Two)> OpCodeTable = new(() =>
    {
        var one = new OpCode[0x100];
        var two = new OpCode[0x100];
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            var v = (ushort)op.Value;
            if (op.Size == 1) one[v] = op;
            else two[v & 0xff] = op;
        }
        return (one, two);
    });

    private static void CompileLibraryInstantiations(Assembly assembly)
    {
        lock (Scanned)
            if (!Scanned.Add(assembly)) return;
        // Only a head start: whatever it cannot do is compiled on first use, as without it.
        try { ScanAndCompile(assembly); }
        catch (Exception) { }
    }

    private static void ScanAndCompile(Assembly assembly)
    {
        var seen = new HashSet<MethodBase>();
        var queue = new Queue<(MethodBase, int)>();
        foreach (var type in TypesOf(assembly))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m.ContainsGenericParameters) continue;
                byte[]? il;
                try { il = m.GetMethodBody()?.GetILAsByteArray(); }
                catch (Exception) { continue; }
                if (il == null) continue;
                foreach (var callee in CalledMethods(m.Module, il))
                    if (seen.Add(callee)) queue.Enqueue((callee, 0));
            }
        }
        Visit(queue, seen);
    }

    private const int MaxDepth = 4;

    /// <summary>
    /// Compiles library methods over our types and, a few calls deep (nearest first), the library code they call
    /// with the same arguments (a dictionary's enumerator, a list's growth, a sort's helpers).
    /// </summary>
    private static void Visit(Queue<(MethodBase Method, int Depth)> queue, HashSet<MethodBase> seen)
    {
        while (queue.TryDequeue(out var next))
        {
            var (m, depth) = next;
            // Our own generic code over our types is in our precompiled images already (and preparing it could run
            // our static initialisers here): it is only read, for the library code it calls.
            var ours = !IsLibrary(m.DeclaringType!);
            if (!ours) Prepare(m);
            // The type's static initialiser is compiled too (not run: it runs where the type is first used).
            if (!ours && m.DeclaringType!.TypeInitializer is { } init && seen.Add(init)) Prepare(init);
            // A comparer or sorter picked at run time ("EqualityComparer<T>.Default", the array sort's helper) is
            // reached through a virtual call: ask for it and compile the one the runtime picks.
            if (!ours && m is MethodInfo { IsStatic: true, Name: "get_Default" } getter && getter.GetParameters().Length == 0)
            {
                object? chosen = null;
                try { chosen = getter.Invoke(null, null); }
                catch (Exception) { /* not a plain factory: leave it */ }
                if (chosen != null && !chosen.GetType().ContainsGenericParameters)
                    foreach (var method in chosen.GetType().GetMethods(All))
                        if (!method.IsAbstract && !method.ContainsGenericParameters && seen.Add(method)) queue.Enqueue((method, depth + 1));
            }
            if (depth >= MaxDepth) continue;
            byte[]? il;
            try { il = m.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception) { continue; }
            if (il == null) continue;
            var typeArgs = m.DeclaringType!.IsConstructedGenericType ? m.DeclaringType.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            foreach (var callee in CalledMethods(m.Module, il, typeArgs, methodArgs))
                if (seen.Add(callee)) queue.Enqueue((callee, depth + 1));
        }
    }

    /// <summary>The closed generic library methods the IL calls, creates or takes the address of.</summary>
    private static IEnumerable<MethodBase> CalledMethods(Module module, byte[] il, Type[]? typeArgs = null, Type[]? methodArgs = null)
    {
        var (one, two) = OpCodeTable.Value;
        var i = 0;
        Type? constrained = null;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xfe)
            {
                if (i + 1 >= il.Length) yield break;
                op = two[il[i + 1]];
                i += 2;
            }
            else op = one[il[i++]];
            if (op.Size == 0) yield break; // not an opcode: stop reading rather than guess
            var operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * (i + 4 <= il.Length ? BitConverter.ToInt32(il, i) : 0),
                _ => 4,
            };
            if (i + operand > il.Length) yield break;
            if (op == OpCodes.Constrained)
            {
                try { constrained = module.ResolveType(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception) { constrained = null; }
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee = null;
                try { callee = module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception) { /* a reference this context cannot resolve */ }
                // A call through an interface on a struct ("foreach" disposing its enumerator) runs the struct's own method.
                if (callee is MethodInfo { DeclaringType.IsInterface: true } im && constrained is { IsValueType: true, ContainsGenericParameters: false })
                    callee = Implementation(constrained, im);
                constrained = null;
                if (callee != null && IsClosedGeneric(callee)) yield return callee;
            }
            i += operand;
        }
    }

    private static MethodBase? Implementation(Type type, MethodInfo interfaceMethod)
    {
        try
        {
            var map = type.GetInterfaceMap(interfaceMethod.DeclaringType!);
            var k = Array.IndexOf(map.InterfaceMethods, interfaceMethod);
            return k >= 0 ? map.TargetMethods[k] : null;
        }
        catch (Exception) { return null; }
    }

    private static bool IsClosedGeneric(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        var declaring = m.DeclaringType;
        return declaring != null && (declaring.IsConstructedGenericType || m.IsGenericMethod);
    }

    private static bool IsLibrary(Type type)
    {
        var name = type.Assembly.GetName().Name;
        return name != null && (name.StartsWith("System.", StringComparison.Ordinal) || name == "System");
    }

    private static void Prepare(MethodBase m)
    {
        try
        {
            var args = new List<RuntimeTypeHandle>();
            if (m.DeclaringType!.IsConstructedGenericType)
                foreach (var t in m.DeclaringType.GetGenericArguments()) args.Add(t.TypeHandle);
            if (m.IsGenericMethod)
                foreach (var t in m.GetGenericArguments()) args.Add(t.TypeHandle);
            // The runtime makes a method's entry point only when something first refers to it, and until then
            // preparing it does nothing: asking for its address makes one.
            m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, args.ToArray());
        }
        catch (Exception) { /* compiled when first called instead, as usual */ }
    }
}
