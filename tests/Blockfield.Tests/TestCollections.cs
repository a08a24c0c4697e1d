using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Blockfield.Tests;

/// <summary>
/// Decides which test classes run side by side. A class of a namespace listed in
/// <see cref="SideBySide"/> is a collection of its own and runs in parallel with the others;
/// every other class joins <see cref="SharedStateCollection"/>, whose tests run one at a time
/// after the parallel ones, because they still share process-wide state: environment variables,
/// the publisher bridge's survivor object, static probes, timing that a loaded machine upsets. A
/// class that names its own collection keeps it (the window tests share one display and raylib's
/// one window).
/// </summary>
public sealed class TestCollections : IXunitTestCollectionFactory
{
    /// <summary>Namespaces whose tests touch no process-wide state.</summary>
    public static readonly string[] SideBySide =
    [
        "Blockfield.Tests.Engine",
        "Blockfield.Tests.Physics",
        "Blockfield.Tests.World",
        "Blockfield.Tests.Save",
        "Blockfield.Tests.Assets",
        "Blockfield.Tests.Architecture",
        "Blockfield.Tests.Render",
        "Blockfield.Tests.Streaming",
        "Blockfield.Tests.Facade",
        "Blockfield.Tests.PlayerControl",
        "Blockfield.Tests.Ui",
        // The program's tests run it as processes of their own, or in this process with a log
        // output, data folder and game context of their own.
        "Blockfield.Tests.Program",
        "Blockfield.Tests.Bench",
    ];

    /// <summary>Classes of those namespaces that still share process-wide state.</summary>
    public static readonly string[] NotSideBySide =
    [
        // Sets an environment variable and the data folder's process-wide default.
        "Blockfield.Tests.Engine.DataPathTests",
        // Compares two whole flights frame by frame, with and without the worker threads.
        "Blockfield.Tests.Streaming.TerrainWorkersTests",
        // Both write to the probe's one static list of calls, and clear it, so side by side they read each other's calls.
        "Blockfield.Tests.Engine.LifecycleTests",
        "Blockfield.Tests.Engine.SceneLoadTests",
        // Count the bytes their own thread allocates in steady frames; a collection forced by the
        // classes running beside them can show up in that count.
        "Blockfield.Tests.Engine.SteadyFrameTests",
        "Blockfield.Tests.PlayerControl.PlayerPhysicsTests",
        "Blockfield.Tests.Ui.HudAllocationTests",
        "Blockfield.Tests.Ui.AudioManagerTests",
        "Blockfield.Tests.Ui.LoadingScreenTests",
        // Count and empty the process-wide pool of block arrays, which the other generating classes share.
        "Blockfield.Tests.World.BlockArrayPoolTests",
        "Blockfield.Tests.Streaming.BlockArrayReuseTests",
    ];

    private readonly CollectionPerClassTestCollectionFactory perClass;
    private readonly ITestCollection shared;

    public TestCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        perClass = new CollectionPerClassTestCollectionFactory(testAssembly, diagnosticMessageSink);
        var definition = Reflector.Wrap(typeof(SharedStateCollection));
        shared = new TestCollection(testAssembly, definition, SharedStateCollection.Name);
    }

    public string DisplayName => "side by side by namespace";

    public ITestCollection Get(ITypeInfo testClass)
    {
        Type type = testClass.ToRuntimeType();
        if (type.GetCustomAttribute<CollectionAttribute>() != null || RunsSideBySide(type))
        {
            return perClass.Get(testClass);
        }

        return shared;
    }

    internal static bool RunsSideBySide(Type type) =>
        Array.IndexOf(SideBySide, type.Namespace) >= 0 && Array.IndexOf(NotSideBySide, type.FullName) < 0;
}

/// <summary>The tests that must not run alongside any other: see <see cref="TestCollections"/>.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared process state";
}
