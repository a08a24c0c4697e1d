using System.Collections;
using System.Reflection;
using Blockfield.Game;
using Blockfield.Game.Streaming;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Blockfield.Tests.Architecture;

/// <summary>
/// A collection is written by the class that owns it: others see it as a read-only view
/// (<see cref="ListView{T}"/>, <see cref="QueueView{T}"/>, <see cref="DictionaryView{TKey, TValue}"/>,
/// an <c>IReadOnly...</c> interface), and a test that has to lay one out by hand goes through an
/// internal seam named "...ForTests" that no shipped code calls. A public field or property of a
/// writable collection type fails here unless it is listed below with the code outside its class
/// that writes it.
/// </summary>
public sealed class OwnedCollectionsTests
{
    /// <summary>The public collections that code outside their class writes by design, and who.</summary>
    private static readonly Dictionary<string, string> WrittenByOthers = new(StringComparer.Ordinal)
    {
        ["Blockfield.Game.World.ChunkData.references"] = "the chunk data manager adds and removes the referrers of the chunk data it loads",
        ["Blockfield.Game.World.ChunkData.lightSources"] = "the chunk data manager's Modify sets and clears the light of a changed block",
        ["Blockfield.Game.World.ChunkSaveData.changes"] = "a plain record the save store reads and writes as a file",
    };

    private static readonly string[] Mutators = ["Add", "AddRange", "Remove", "RemoveAt", "RemoveAll", "RemoveWhere", "Clear", "Insert", "Enqueue", "Dequeue", "Push", "Pop", "TryAdd", "Sort", "Reverse"];

    /// <summary>Whether a value of <paramref name="type"/>, or of one of its type arguments, can be written through its public surface.</summary>
    internal static bool IsWritableCollection(Type type)
    {
        if (type.IsArray || type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        if (type.IsGenericType && type.GetGenericArguments().Any(IsWritableCollection))
        {
            return true;
        }

        IEnumerable<Type> surface = type.IsInterface ? type.GetInterfaces().Append(type) : [type];
        return surface.Any(t =>
            t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => Array.IndexOf(Mutators, m.Name) >= 0)
            || t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.GetIndexParameters().Length > 0 && p.SetMethod is { IsPublic: true }));
    }

    public static TheoryData<Type, bool> CollectionTypes => new()
    {
        { typeof(List<int>), true },
        { typeof(Queue<int>), true },
        { typeof(Dictionary<int, string>), true },
        { typeof(HashSet<int>), true },
        { typeof(IList<int>), true },
        { typeof(ICollection<int>), true },
        { typeof(IDictionary<int, int>), true },
        { typeof(ListView<int>), false },
        { typeof(QueueView<int>), false },
        { typeof(DictionaryView<int, string>), false },
        { typeof(IReadOnlyList<int>), false },
        { typeof(IReadOnlyDictionary<int, IReadOnlyList<int>>), false },
        { typeof(System.Collections.Frozen.FrozenSet<string>), false },
        // A view of writable lists hands out lists that anyone may write.
        { typeof(DictionaryView<int, List<int>>), true },
        { typeof(IReadOnlyDictionary<int, List<int>>), true },
        // Arrays are the hot paths' flat data, left out on purpose.
        { typeof(byte[]), false },
        { typeof(string), false },
    };

    [Theory]
    [MemberData(nameof(CollectionTypes))]
    public void TheRuleTellsWritableCollectionsFromViews(Type type, bool writable)
    {
        Assert.Equal(writable, IsWritableCollection(type));
    }

    [Fact]
    public void PublicCollectionsAreViewsUnlessOthersWriteThemByDesign()
    {
        var found = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (Assembly assembly in new[] { typeof(GameContext).Assembly, typeof(Host).Assembly })
        {
            foreach (Type type in assembly.GetTypes().Where(t => t.IsVisible))
            {
                const BindingFlags members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                IEnumerable<(string name, Type type)> surface = type.GetFields(members).Select(f => (f.Name, f.FieldType))
                    .Concat(type.GetProperties(members).Select(p => (p.Name, p.PropertyType)));
                foreach ((string name, Type memberType) in surface.Where(m => IsWritableCollection(m.type)))
                {
                    string full = type.FullName + "." + name;
                    if (WrittenByOthers.ContainsKey(full))
                    {
                        listed.Add(full);
                    }
                    else
                    {
                        found.Add($"{full} ({memberType.Name})");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, "Public collections that anyone may write; expose a view and keep the collection to its owner:\n" + string.Join("\n", found));
        Assert.Equal(WrittenByOthers.Keys.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NoShippedCodeCallsATestSeam()
    {
        Assembly[] shipped = [typeof(GameContext).Assembly, typeof(Host).Assembly, typeof(Blockfield.Engine.Raylib.RaylibBackend).Assembly, typeof(Blockfield.Program).Assembly];
        List<string> calls = shipped.SelectMany(SeamCalls).ToList();
        Assert.True(calls.Count == 0, "Test seams called by the game:\n" + string.Join("\n", calls));

        // The same scan sees the tests' own calls, so it reads the calls it should.
        Assert.Contains(SeamCalls(typeof(OwnedCollectionsTests).Assembly), c => c.EndsWith("ChunkManager.get_ActiveChunksForTests", StringComparison.Ordinal));
    }

    /// <summary>Every call in <paramref name="assembly"/> of a member whose name says it is a test seam.</summary>
    private static IEnumerable<string> SeamCalls(Assembly assembly)
    {
        using AssemblyDefinition definition = AssemblyDefinition.ReadAssembly(assembly.Location);
        var calls = new List<string>();
        foreach (MethodDefinition method in definition.Modules.SelectMany(m => m.GetTypes()).SelectMany(t => t.Methods).Where(m => m.HasBody))
        {
            foreach (Instruction instruction in method.Body.Instructions)
            {
                if (instruction.Operand is MethodReference called && called.Name.Contains("ForTests", StringComparison.Ordinal))
                {
                    calls.Add($"{method.DeclaringType.FullName}.{method.Name} calls {called.DeclaringType.Name}.{called.Name}");
                }
            }
        }

        return calls;
    }
}
