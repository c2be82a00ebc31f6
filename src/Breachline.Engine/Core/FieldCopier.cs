using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Breachline.Engine.Core;

/// <summary>
/// Copies every instance field of an object into another object of the same type, its base classes' included: the
/// way a recycled tree's components are put back into the state their build left them in. One small compiled method
/// per type, made on first use, so a copy costs about as much as the assignments and allocates nothing.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();

    public static void Copy(object from, object to)
    {
        var type = from.GetType();
        if (to.GetType() != type) throw new ArgumentException("Fields are copied between objects of one type (" + type.Name + ", " + to.GetType().Name + ").");
        Copiers.GetOrAdd(type, Make)(from, to);
    }

    /// <summary>
    /// Makes and compiles, on a worker thread, the copiers a recycled tree will need, from its as-built copies. The
    /// first reuse of a soldier otherwise compiled some twenty of them in one frame of play (about 11 ms). Each is
    /// run once between two blank objects of its type, which nothing else sees.
    /// </summary>
    /// <returns>The work, done when every copier is compiled.</returns>
    public static Task MakeAhead(List<Type> types)
    {
        types.RemoveAll(static t => Copiers.ContainsKey(t));
        if (types.Count == 0) return Task.CompletedTask;
        return Task.Factory.StartNew(static state =>
        {
            foreach (var t in (List<Type>)state!)
            {
                // A blank object of a type with a finaliser would be finalised later: those compile on first use.
                if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic)?.DeclaringType != typeof(object)) continue;
                try
                {
                    var copy = Copiers.GetOrAdd(t, Make);
                    copy(RuntimeHelpers.GetUninitializedObject(t), RuntimeHelpers.GetUninitializedObject(t));
                }
                catch (Exception) { /* made and compiled on first use instead */ }
            }
        }, types, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    private static Action<object, object> Make(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(object), typeof(object)], type.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
