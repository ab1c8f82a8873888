/*
 * Finds by reflection which frame hooks a behaviour type overrides and caches the answer per type,
 * so Runtime.Refresh can list a behaviour only where it has a hook to run.
 */
using System.Reflection;

namespace SixTrials.Engine.Core;

[Flags]
internal enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Focus = 8 }

/// <summary>Which per-frame hooks a behaviour type overrides, so only those pay per frame.</summary>
internal static class HookMask
{
    /// <summary>
    /// Static, so runtimes stepping on different threads share it; reads and writes both happen
    /// under gate.
    /// </summary>
    private static readonly Dictionary<Type, Hooks> cache = new();
    private static readonly object gate = new();

    public static Hooks Of(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var h)) return h;
            h = Hooks.None;
            if (Overrides(type, nameof(Behaviour.Update))) h |= Hooks.Update;
            if (Overrides(type, nameof(Behaviour.LateUpdate))) h |= Hooks.LateUpdate;
            if (Overrides(type, nameof(Behaviour.FixedUpdate))) h |= Hooks.FixedUpdate;
            // Runtime.NotifyFocus calls both methods on a listed behaviour, so overriding either
            // one is enough.
            if (Overrides(type, nameof(Behaviour.OnApplicationFocus)) || Overrides(type, nameof(Behaviour.OnApplicationPause))) h |= Hooks.Focus;
            cache[type] = h;
            return h;
        }
    }

    /// <summary>
    /// DeclaredOnly plus the stop at Behaviour keeps the base declarations from counting, while an
    /// override in a class between still does.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }
}
