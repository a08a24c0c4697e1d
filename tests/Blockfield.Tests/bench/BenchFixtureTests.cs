/*
 * Finds the benchmark classes by reflection and runs their benchmarks once through the theory
 * below. For a class name, the test creates an instance, fills its parameters, then takes the
 * benchmark methods in turn through global setup, iteration setup, the call itself, iteration
 * cleanup and global cleanup. One instance serves all benchmarks of a class, so state in its
 * fields passes from one to the next unless a setup replaces it. Reflection wraps what a benchmark
 * throws, and Invoke unwraps it so that the failure names the class and method.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Blockfield.Tests.Bench;

/// <summary>
/// Every benchmark of the headless suite runs once with its first parameters, set up and cleaned up
/// as BenchmarkDotNet would, so a fixture that no longer builds its world, or a benchmark that throws,
/// fails here and not only when somebody measures. The window and sound device benchmarks
/// (<c>Blockfield.Bench.Render</c>) need a display and are left to a measuring run.
/// </summary>
public sealed class BenchFixtureTests
{
    /// <summary>
    /// The cases carry the type's name and not the type, and the test looks the class up again with
    /// Single, so two benchmark classes of one name would make it throw.
    /// </summary>
    public static TheoryData<string> Classes()
    {
        var data = new TheoryData<string>();
        foreach (Type type in BenchmarkClasses())
        {
            data.Add(type.Name);
        }

        return data;
    }

    /// <summary>
    /// A filter that finds too few classes would only shorten the list of theory cases, so a lower
    /// bound on their number makes that a failure.
    /// </summary>
    [Fact]
    public void TheHeadlessSuiteHasBenchmarks() => Assert.True(BenchmarkClasses().Count() >= 10, "The benchmark classes were not found.");

    [Theory]
    [MemberData(nameof(Classes))]
    public void EachBenchmarkRunsOnceWithItsFirstParameters(string name)
    {
        Type type = BenchmarkClasses().Single(t => t.Name == name);
        object bench = Activator.CreateInstance(type)!;
        // Parameters come before any setup, because a global setup may build its data from them.
        SetFirstParameters(bench);
        MethodInfo[] benchmarks = Marked<BenchmarkAttribute>(type).ToArray();
        Assert.NotEmpty(benchmarks);
        foreach (MethodInfo benchmark in benchmarks)
        {
            // Global setup stands outside the try: if it throws, the cleanup does not run, but
            // once it has succeeded the cleanup runs even when the benchmark fails.
            Run<GlobalSetupAttribute>(bench, benchmark.Name, a => a.Targets);
            try
            {
                Run<IterationSetupAttribute>(bench, benchmark.Name, a => a.Targets);
                Invoke(bench, benchmark);
                Run<IterationCleanupAttribute>(bench, benchmark.Name, a => a.Targets);
            }
            finally
            {
                Run<GlobalCleanupAttribute>(bench, benchmark.Name, a => a.Targets);
            }
        }
    }

    /// <summary>
    /// The namespace must equal that of Program, so classes in a namespace below it, such as
    /// Render, are passed over.
    /// </summary>
    private static IEnumerable<Type> BenchmarkClasses() =>
        typeof(Blockfield.Bench.Program).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Blockfield.Bench.Program).Namespace && t is { IsClass: true, IsAbstract: false } && Marked<BenchmarkAttribute>(t).Any())
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    private static IEnumerable<MethodInfo> Marked<T>(Type type)
        where T : Attribute =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.GetCustomAttribute<T>() != null);

    /// <summary>Gives each parameter of the benchmark its first value, as the first case of a run would.</summary>
    private static void SetFirstParameters(object bench)
    {
        Type type = bench.GetType();
        foreach (MemberInfo member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = null;
            if (member.GetCustomAttribute<ParamsAttribute>() is ParamsAttribute values)
            {
                value = values.Values[0];
            }
            else if (member.GetCustomAttribute<ParamsSourceAttribute>() is ParamsSourceAttribute source)
            {
                // Single throws when the named source does not exist or is overloaded.
                MemberInfo from = type.GetMember(source.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance).Single();
                object? all = from switch
                {
                    PropertyInfo p => p.GetValue(p.GetMethod!.IsStatic ? null : bench),
                    MethodInfo m => m.Invoke(m.IsStatic ? null : bench, null),
                    FieldInfo f => f.GetValue(f.IsStatic ? null : bench),
                    _ => null,
                };
                // An empty source throws in First, and a source that is no property, method or
                // field gives null, on which Cast throws.
                value = ((System.Collections.IEnumerable)all!).Cast<object>().First();
            }
            else
            {
                // Members with neither attribute keep the value their constructor gave them.
                continue;
            }

            if (member is PropertyInfo property)
            {
                property.SetValue(bench, value);
            }
            else
            {
                ((FieldInfo)member).SetValue(bench, value);
            }
        }
    }

    private static void Run<T>(object bench, string benchmark, Func<T, string[]> targets)
        where T : Attribute
    {
        foreach (MethodInfo method in Marked<T>(bench.GetType()))
        {
            string[] only = targets(method.GetCustomAttribute<T>()!);
            // No targets means the method serves all benchmarks. With targets of only "A", it runs
            // for A and is skipped for B.
            if (only.Length == 0 || only.Contains(benchmark))
            {
                Invoke(bench, method);
            }
        }
    }

    private static void Invoke(object bench, MethodInfo method)
    {
        try
        {
            method.Invoke(bench, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{bench.GetType().Name}.{method.Name} failed: {e.InnerException.Message}", e.InnerException);
        }
    }
}
