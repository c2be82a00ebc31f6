/*
 * Reflects over a behaviour class once and shares the result between its instances, so the engine
 * lists each only for the frame phases it implements.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Engine.Core;

/// <summary>Per-type facts looked up once: which per-frame hooks a behaviour type really overrides.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();
    private readonly Type _type;

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasCollisionEnter { get; }

    private BehaviourTypeInfo(Type type)
    {
        _type = type;
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasCollisionEnter = Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision));
    }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but one is stored and returned to all.
    /// </summary>
    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Behaviour.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public MethodInfo? FindParameterlessMethod(string name)
    {
        // Walks from the most derived class up, because reflection on a derived type omits its
        // bases' private methods; stopping before Behaviour keeps that class's own methods
        // unreachable by name.
        for (var t = _type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && !m.ContainsGenericParameters) return m;
        }
        return null;
    }
}
