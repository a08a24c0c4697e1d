using System.Reflection;

namespace Blockfield.Engine.Scenes;

/// <summary>Looks up instance methods by name for calls by name, walking base types because their private methods are not inherited.</summary>
internal static class NamedMethods
{
    private const BindingFlags INSTANCE_DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A method taking one parameter that accepts <paramref name="argument"/> (null fits any reference
    /// type), else one taking none; null when there is neither.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        MethodInfo? withoutArguments = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(INSTANCE_DECLARED))
            {
                if (method.Name != name || method.ContainsGenericParameters)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 1 && Accepts(parameters[0].ParameterType, argument))
                {
                    return method;
                }

                if (parameters.Length == 0)
                {
                    withoutArguments ??= method;
                }
            }
        }

        return withoutArguments;
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);
}
