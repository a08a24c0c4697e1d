using System.Reflection;
using System.Runtime.CompilerServices;

namespace Blockfield;

/// <summary>
/// Compiles, on a background thread while the program starts, the methods marked for full
/// optimisation from their first call: ahead-of-time compiled code leaves them out, so without
/// this the first chunk generated or built pays for their compilation. Compiling runs no code:
/// nothing the game does or shows depends on how far it got.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Starts the background thread for the methods of <paramref name="assemblies"/>.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => CompileMarked(assemblies))
        {
            IsBackground = true,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    private static void CompileMarked(Assembly[] assemblies)
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (MethodInfo method in type.GetMethods(ALL))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters
                        || (method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
                    {
                        // Compiled where it is first called instead.
                    }
                }
            }
        }
    }
}
