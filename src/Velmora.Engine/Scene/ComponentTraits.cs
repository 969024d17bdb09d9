/*
 * Finds by reflection which of the three per-frame methods a component type overrides, building
 * the answer on the first request for a type and serving later ones from a concurrent cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Which per-frame methods a component type overrides, so only those types are called each frame.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> sCache = new();

    public bool HasFixedUpdate { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static ComponentTraits For(Type type) => sCache.GetOrAdd(type, Build);

    private static ComponentTraits Build(Type type) => new()
    {
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
        HasUpdate = Overrides(type, nameof(Component.Update)),
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
    };

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod yields the most derived version, so an override inherited from an intermediate
        // base class counts too; the empty body on Component itself gives false.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
