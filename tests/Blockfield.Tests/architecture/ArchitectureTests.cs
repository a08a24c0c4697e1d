using System.Reflection;
using System.Text.RegularExpressions;
using Blockfield.Game;
using NetArchTest.Rules;

namespace Blockfield.Tests.Architecture;

/// <summary>
/// The folders of the game and of the engine use each other only as ARCHITECTURE.md allows: each
/// folder has a rank, an edge goes down to a lower rank and is listed with its reason, and an edge
/// that goes up or sideways is a declared port with the call it serves. A new edge fails here with
/// the types that make it: cut it (pass in what is needed, or give the lower folder a port that
/// the higher one implements) or declare it.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>One checked set of folders: the game's or the engine's, with the name of its tables in ARCHITECTURE.md.</summary>
    internal sealed record Layering(string Name, Assembly Assembly, IReadOnlyDictionary<string, string> Folders, string? RootNamespace);

    /// <summary>Game folders and their namespaces; "game" is the driver and world facade, the root holds the game context.</summary>
    internal static readonly Layering Game = new("game", typeof(GameContext).Assembly, new Dictionary<string, string>
    {
        ["world"] = "Blockfield.Game.World",
        ["streaming"] = "Blockfield.Game.Streaming",
        ["render"] = "Blockfield.Game.Render",
        ["save"] = "Blockfield.Game.Save",
        ["player"] = "Blockfield.Game.Player",
        ["ui"] = "Blockfield.Game.Ui",
        ["audio"] = "Blockfield.Game.Audio",
        ["publisher"] = "Blockfield.Game.Publisher",
        ["scenes"] = "Blockfield.Game.Scenes",
        ["game"] = "Blockfield.Game.GameFlow",
    }, RootNamespace: null);

    /// <summary>Engine folders and their namespaces; "(root)" is the engine's own namespace (log, data path, JSON, small values).</summary>
    internal static readonly Layering Engine = new("engine", typeof(Host).Assembly, new Dictionary<string, string>
    {
        ["(root)"] = "Blockfield.Engine",
        ["Runtime"] = "Blockfield.Engine.Runtime",
        ["Storage"] = "Blockfield.Engine.Storage",
        ["Settings"] = "Blockfield.Engine.Settings",
        ["Input"] = "Blockfield.Engine.Input",
        ["Resources"] = "Blockfield.Engine.Resources",
        ["Scenes"] = "Blockfield.Engine.Scenes",
        ["Physics"] = "Blockfield.Engine.Physics",
        ["Rendering"] = "Blockfield.Engine.Rendering",
        ["UI"] = "Blockfield.Engine.UI",
        ["Audio"] = "Blockfield.Engine.Audio",
        ["Hosting"] = "Blockfield.Engine.Hosting",
    }, RootNamespace: "Blockfield.Engine");

    private static Layering ByName(string name) => name == Game.Name ? Game : Engine;

    public static TheoryData<string> Layerings => new() { Game.Name, Engine.Name };

    [Theory]
    [MemberData(nameof(Layerings))]
    public void EveryEdgeGoesDownOrIsADeclaredPort(string name)
    {
        Layering layering = ByName(name);
        FolderMap map = FolderMap.Read(File.ReadAllText(ArchitectureFile()), layering);
        List<string> faults = map.Faults(Edges(layering));
        Assert.True(faults.Count == 0, $"The {name}'s folders break the map in ARCHITECTURE.md:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TheGameContextKnowsNoGameFolder()
    {
        string[] folders = Game.Folders.Values.ToArray();
        IEnumerable<IType> reaching = Types.InAssembly(Game.Assembly).That().ResideInNamespaceMatching(@"^Blockfield\.Game$")
            .And().HaveDependencyOnAny(folders).GetTypes();
        Assert.Empty(reaching.Select(t => t.FullName));
    }

    /// <summary>An engine file's namespace is its top folder's (the checks above read namespaces, not paths).</summary>
    [Fact]
    public void EachEngineFileIsInItsFoldersNamespace()
    {
        string engine = Path.Combine(Path.GetDirectoryName(ArchitectureFile())!, "src", "Blockfield.Engine");
        var wrong = new List<string>();
        foreach (string file in Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(engine, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }

            int slash = relative.IndexOf('/', StringComparison.Ordinal);
            string expected = slash < 0 ? "Blockfield.Engine" : "Blockfield.Engine." + relative[..slash];
            Match declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+);", RegexOptions.Multiline);
            if (!declared.Success || declared.Groups[1].Value != expected)
            {
                wrong.Add($"{relative}: namespace {(declared.Success ? declared.Groups[1].Value : "(none)")}, expected {expected}");
            }
        }

        Assert.True(wrong.Count == 0, "Engine files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    private const string Ranks = "| rank | folders |\n| --- | --- |\n| 0 | world |\n| 1 | save, render |\n| 2 | ui, player |\n";

    /// <summary>The rule on small maps: which edges each one lets pass, and what it says about the rest.</summary>
    [Theory]
    [InlineData("| save | world | reads blocks |\n", "", "save>world", "")]
    [InlineData("| ui | world, save | reads blocks and worlds |\n", "", "ui>world ui>save", "")]
    [InlineData("", "", "save>world", "save -> world is not in the sample edges table")]
    [InlineData("", "", "world>save", "world -> save goes up")]
    [InlineData("", "", "save>render", "save -> render goes sideways")]
    [InlineData("", "", "player>ui", "player -> ui goes sideways")]
    [InlineData("", "| world | save | `Store.Write` sends the changes |\n", "world>save", "")]
    [InlineData("", "| world | save | sends the changes |\n", "world>save", "names no call")]
    [InlineData("| world | save | goes up |\n", "", "world>save", "is no edge down")]
    [InlineData("", "| save | world | `Blocks.Read` |\n", "save>world", "goes down")]
    [InlineData("| ui | world, save | reads blocks |\n", "", "ui>world", "ui -> save is listed but the code has no such edge")]
    public void TheRulePassesEdgesDownAndDeclaredPortsOnly(string down, string ports, string edges, string fault)
    {
        var layering = new Layering("sample", Game.Assembly, new Dictionary<string, string>
        {
            ["world"] = "W", ["save"] = "S", ["render"] = "R", ["ui"] = "U", ["player"] = "P",
        }, RootNamespace: null);
        string text = Table("sample ranks", Ranks) + Table("sample edges", "| from | may use | because |\n| --- | --- | --- |\n" + down)
            + Table("sample ports", "| from | uses | the call it serves |\n| --- | --- | --- |\n" + ports) + "after | world | ui | `X` |\n";
        var code = edges.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('>'))
            .Select(e => (e[0], e[1], new List<string> { "T" })).ToList();

        List<string> faults = FolderMap.Read(text, layering).Faults(code);

        if (fault.Length == 0)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    private static string Table(string name, string rows) => $"<!-- {name}: read by the test -->\n{rows}<!-- end of {name} -->\n";

    /// <summary>Every (from, to) folder pair with the types of <c>from</c> that use <c>to</c>.</summary>
    internal static List<(string From, string To, List<string> Types)> Edges(Layering layering)
    {
        var edges = new List<(string, string, List<string>)>();
        foreach (var (from, fromNamespace) in layering.Folders)
        {
            foreach (var (to, toNamespace) in layering.Folders)
            {
                if (from == to)
                {
                    continue;
                }

                List<string> types = Types.InAssembly(layering.Assembly).That().ResideInNamespaceMatching(NamespacePattern(layering, fromNamespace))
                    .And().HaveDependencyOnAny(Targets(layering, toNamespace)).GetTypes()
                    .Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
                if (types.Count > 0)
                {
                    edges.Add((from, to, types));
                }
            }
        }

        return edges;
    }

    /// <summary>A folder's namespace and those below it; the root namespace alone, since every folder's lies below it.</summary>
    private static string NamespacePattern(Layering layering, string ns) =>
        ns == layering.RootNamespace ? "^" + Regex.Escape(ns) + "$" : "^" + Regex.Escape(ns) + @"(\..*)?$";

    /// <summary>What using a folder means: its namespace, or for the root namespace each of its own types.</summary>
    private static string[] Targets(Layering layering, string ns) =>
        ns != layering.RootNamespace ? [ns]
            : layering.Assembly.GetTypes().Where(t => t.Namespace == ns && !t.IsNested && !t.Name.StartsWith('<')).Select(t => t.FullName!).ToArray();

    /// <summary>The ranks, the edges down and the ports of one layering, as ARCHITECTURE.md writes them.</summary>
    internal sealed class FolderMap
    {
        private readonly Layering layering;
        private readonly Dictionary<string, int> ranks = new();
        private readonly HashSet<(string From, string To)> down = new();
        private readonly Dictionary<(string From, string To), string> ports = new();
        private readonly List<string> faults = new();

        private FolderMap(Layering layering) => this.layering = layering;

        public static FolderMap Read(string architecture, Layering layering)
        {
            var map = new FolderMap(layering);
            foreach (string[] row in Rows(architecture, layering.Name + " ranks"))
            {
                if (!int.TryParse(row[0], out int rank))
                {
                    continue;
                }

                foreach (string folder in Names(row[1]))
                {
                    map.ranks[folder] = rank;
                }
            }

            foreach (string[] row in Rows(architecture, layering.Name + " edges"))
            {
                foreach (string to in Names(row[1]))
                {
                    map.down.Add((row[0], to));
                }
            }

            foreach (string[] row in Rows(architecture, layering.Name + " ports"))
            {
                foreach (string to in Names(row[1]))
                {
                    map.ports[(row[0], to)] = row.Length > 2 ? row[2] : "";
                }
            }

            foreach (string folder in map.ranks.Keys.Where(f => !layering.Folders.ContainsKey(f)))
            {
                map.faults.Add($"{folder} has a rank but is no {layering.Name} folder");
            }

            return map;
        }

        /// <summary>What is wrong with the code's edges against this map, one line each; none when the map holds.</summary>
        public List<string> Faults(IEnumerable<(string From, string To, List<string> Types)> edges)
        {
            var found = new List<string>(faults);
            var existing = new HashSet<(string, string)>();
            foreach (string folder in layering.Folders.Keys.Where(f => !ranks.ContainsKey(f)))
            {
                found.Add($"{folder} has no rank in the {layering.Name} ranks table");
            }

            foreach (var (from, to, types) in edges)
            {
                existing.Add((from, to));
                string users = string.Join(", ", types);
                if (GoesDown(from, to))
                {
                    if (!down.Contains((from, to)))
                    {
                        found.Add($"{from} -> {to} is not in the {layering.Name} edges table: {users}");
                    }
                }
                else if (!ports.ContainsKey((from, to)) && ranks.ContainsKey(from) && ranks.ContainsKey(to))
                {
                    found.Add($"{from} -> {to} goes {Direction(from, to)} (rank {ranks[from]} to {ranks[to]}) and is no declared port: {users}");
                }
            }

            foreach (var (from, to) in down)
            {
                if (!GoesDown(from, to))
                {
                    found.Add($"{from} -> {to} is no edge down: give {from} a port that {to} implements, or declare it among the ports with its call");
                }
            }

            foreach (var ((from, to), call) in ports)
            {
                if (GoesDown(from, to))
                {
                    found.Add($"the port {from} -> {to} goes down: list it among the edges");
                }

                if (!Regex.IsMatch(call, "`[^`]+`"))
                {
                    found.Add($"the port {from} -> {to} names no call it serves (in backticks)");
                }
            }

            // A stale row would let the edge come back unnoticed.
            foreach (var (from, to) in down.Concat(ports.Keys).Where(e => !existing.Contains(e)))
            {
                found.Add($"{from} -> {to} is listed but the code has no such edge: remove the row");
            }

            return found;
        }

        private bool GoesDown(string from, string to) =>
            ranks.TryGetValue(from, out int a) && ranks.TryGetValue(to, out int b) && b < a;

        private string Direction(string from, string to) => ranks[to] > ranks[from] ? "up" : "sideways";

        /// <summary>The cells of each table row below the header between the markers "&lt;!-- name ..." and "&lt;!-- end of name --&gt;".</summary>
        private static IEnumerable<string[]> Rows(string architecture, string name)
        {
            int start = architecture.IndexOf("<!-- " + name, StringComparison.Ordinal);
            int end = architecture.IndexOf("<!-- end of " + name + " -->", StringComparison.Ordinal);
            Assert.True(start >= 0 && end > start, $"ARCHITECTURE.md has no table \"{name}\" between its markers.");
            bool header = true;
            foreach (string line in architecture[start..end].Split('\n'))
            {
                string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
                if (cells.Length < 4)
                {
                    continue;
                }

                if (cells[1].StartsWith("---", StringComparison.Ordinal))
                {
                    header = false;
                }
                else if (!header)
                {
                    yield return cells[1..^1];
                }
            }
        }

        private static IEnumerable<string> Names(string cell) =>
            cell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    private static string ArchitectureFile()
    {
        // Climbs from the test's output directory towards the drive root and takes the nearest
        // match; Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "ARCHITECTURE.md");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("ARCHITECTURE.md was not found above " + AppContext.BaseDirectory);
    }
}
