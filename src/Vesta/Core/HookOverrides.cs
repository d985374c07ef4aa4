using System.Collections.Concurrent;
using System.Reflection;

namespace Vesta;

/// <summary>Which per-frame hooks a behaviour type overrides; the loop walks only the behaviours that have something to do.</summary>
internal static class HookOverrides
{
    static readonly ConcurrentDictionary<Type, (bool Frame, bool Gui)> byType = new();

    internal static (bool Frame, bool Gui) Of(Type type) => byType.GetOrAdd(type, static t =>
        (Overrides(t, "OnFrame"), Overrides(t, "OnGui")));

    static bool Overrides(Type type, string hook)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = type.GetMethod(hook, flags, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
