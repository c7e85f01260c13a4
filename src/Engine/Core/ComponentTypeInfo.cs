using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the frame loop needs to know of a component type: which per-frame hooks it overrides (so
/// the passes only visit components that do something) and its by-name callable methods.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private readonly Dictionary<string, MethodInfo> _messages = new(StringComparer.Ordinal);

    private ComponentTypeInfo(Type type)
    {
        HasFixedStep = Overrides(type, "OnFixedStep");
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
        HasGui = Overrides(type, "OnGui");
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<MessageAttribute>() == null || m.GetParameters().Length > 1)
                {
                    continue;
                }
                // The most derived declaration wins.
                _messages.TryAdd(m.Name, m);
            }
        }
    }

    public bool HasFixedStep { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasGui { get; }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    public MethodInfo? FindMessage(string name) => _messages.TryGetValue(name, out var m) ? m : null;

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
