using System.Collections.Concurrent;
using System.Reflection;

namespace Blockfield.Engine.Scenes;

/// <summary>The per-frame lifecycle methods that a component type overrides.</summary>
[Flags]
internal enum ComponentCalls
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
}

/// <summary>Finds, once per type, which per-frame methods a component type overrides, so the host lists only those.</summary>
internal static class ComponentCallsOf
{
    private static readonly ConcurrentDictionary<Type, ComponentCalls> cache = new();

    public static ComponentCalls For(Type type) => cache.GetOrAdd(type, Compute);

    private static ComponentCalls Compute(Type type)
    {
        var calls = ComponentCalls.None;
        if (Overrides(type, "OnFrame"))
        {
            calls |= ComponentCalls.Frame;
        }

        if (Overrides(type, "OnLateFrame"))
        {
            calls |= ComponentCalls.LateFrame;
        }

        if (Overrides(type, "OnFixedStep"))
        {
            calls |= ComponentCalls.FixedStep;
        }

        return calls;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
