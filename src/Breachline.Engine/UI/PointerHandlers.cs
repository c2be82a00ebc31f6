using System.Collections.Concurrent;
using System.Reflection;

namespace Breachline.Engine.UI;

[Flags]
internal enum PointerHooks
{
    None = 0,
    Enter = 1,
    Exit = 2,
    Down = 4,
    Up = 8,
    Click = 16,
    Drag = 32,
}

/// <summary>Which pointer hooks a behaviour type overrides, looked up once per type; events bubble to the first object that has one.</summary>
internal static class PointerHandlers
{
    private static readonly ConcurrentDictionary<Type, PointerHooks> Cache = new();
    private static readonly Type[] EventArg = [typeof(PointerEvent)];

    public static PointerHooks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var h = PointerHooks.None;
        if (Overrides(t, nameof(Behaviour.OnPointerEnter))) h |= PointerHooks.Enter;
        if (Overrides(t, nameof(Behaviour.OnPointerExit))) h |= PointerHooks.Exit;
        if (Overrides(t, nameof(Behaviour.OnPointerDown))) h |= PointerHooks.Down;
        if (Overrides(t, nameof(Behaviour.OnPointerUp))) h |= PointerHooks.Up;
        if (Overrides(t, nameof(Behaviour.OnPointerClick))) h |= PointerHooks.Click;
        if (Overrides(t, nameof(Behaviour.OnPointerDrag))) h |= PointerHooks.Drag;
        return h;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, EventArg);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>True when an enabled behaviour on <paramref name="o"/> overrides <paramref name="hook"/>.</summary>
    public static bool Handles(SceneObject o, PointerHooks hook)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && (Of(b.GetType()) & hook) != 0) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <paramref name="hook"/>.</summary>
    public static SceneObject? Find(SceneObject? o, PointerHooks hook)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (Handles(t.Object, hook)) return t.Object;
        return null;
    }
}
