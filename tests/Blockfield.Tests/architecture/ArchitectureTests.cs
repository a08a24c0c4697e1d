/*
 * Checks the dependencies between the game's namespaces against a table written in
 * ARCHITECTURE.md. One side of the comparison comes from the compiled game assembly, where Edges
 * asks for the types of each folder that depend on another; the other comes from AllowedEdges,
 * which parses the text between two marker comments. Two tests compare these sets in opposite
 * directions, so code and table have to change together. Both sides take their folder names from
 * the Folders dictionary, and a folder missing there is seen by neither. A further test feeds the
 * parser small made-up tables.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Blockfield.Game;
using NetArchTest.Rules;

namespace Blockfield.Tests.Architecture;

/// <summary>
/// The game's folders use each other only along the edges that ARCHITECTURE.md allows. A new
/// edge fails here with the types that make it: cut it (pass in what is needed) or declare it in
/// the table with the reason.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>Game folders and their namespaces; "game" is the driver and world facade, the root holds the game context.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Folders = new Dictionary<string, string>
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
    };

    private static readonly Assembly GameAssembly = typeof(GameContext).Assembly;

    [Fact]
    public void EveryEdgeBetweenGameFoldersIsInTheTable()
    {
        HashSet<(string From, string To)> allowed = AllowedEdges(File.ReadAllText(ArchitectureFile()));
        var offending = new List<string>();
        foreach (var (from, to, types) in Edges())
        {
            // Tuples compare by value and in order, so a row allowing world to use save does not
            // allow save to use world.
            if (!allowed.Contains((from, to)))
            {
                offending.Add($"{from} -> {to} (not in ARCHITECTURE.md): {string.Join(", ", types)}");
            }
        }

        Assert.True(offending.Count == 0, "Edges between game folders that the table does not allow:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void TheTableListsOnlyEdgesThatExist()
    {
        // A stale row would let the edge come back unnoticed.
        var existing = Edges().Select(e => (e.From, e.To)).ToHashSet();
        // The same comparison turned round: a row whose edge has no type behind it any more is
        // reported, so removing the last use of a folder also means editing the table.
        var stale = AllowedEdges(File.ReadAllText(ArchitectureFile())).Where(e => !existing.Contains(e)).Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(stale.Count == 0, "ARCHITECTURE.md allows edges the code no longer has; remove them: " + string.Join(", ", stale));
    }

    [Fact]
    public void TheGameContextKnowsNoGameFolder()
    {
        // The pattern is anchored at both ends, so only types directly in Blockfield.Game are
        // examined. Its sub-namespaces are the folders themselves and may depend on one another as
        // the table says.
        string[] folders = Folders.Values.ToArray();
        IEnumerable<IType> reaching = Types.InAssembly(GameAssembly).That().ResideInNamespaceMatching(@"^Blockfield\.Game$")
            .And().HaveDependencyOnAny(folders).GetTypes();
        Assert.Empty(reaching.Select(t => t.FullName));
    }

    [Theory]
    [InlineData("| world | save, audio | why |\n", "world>save world>audio")]
    [InlineData("| from | may use | because |\n| --- | --- | --- |\n| ui | player | the button asks the player |\n", "ui>player")]
    [InlineData("| world | nowhere | a folder that does not exist |\n", "")]
    public void TheTableIsReadRowByRow(string table, string expected)
    {
        // The row after the end marker names two real folders and would parse as world>ui, so the
        // test fails if the parser reads past the marker.
        string text = "before\n" + TableStart + "\n" + table + TableEnd + "\nafter | world | ui | not in the table |\n";
        string read = string.Join(" ", AllowedEdges(text).Select(e => e.From + ">" + e.To));
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Both markers are searched for ordinally and must stand in ARCHITECTURE.md character for
    /// character; changing either one here requires the same change there.
    /// </summary>
    private const string TableStart = "<!-- allowed edges: read by tests/Blockfield.Tests/architecture/ArchitectureTests.cs -->";
    private const string TableEnd = "<!-- end of allowed edges -->";

    /// <summary>Every (from, to) folder pair with the types of <c>from</c> that use <c>to</c>.</summary>
    internal static List<(string From, string To, List<string> Types)> Edges()
    {
        var edges = new List<(string, string, List<string>)>();
        foreach (var (from, fromNamespace) in Folders)
        {
            foreach (var (to, toNamespace) in Folders)
            {
                if (from == to)
                {
                    continue;
                }

                // The escaped name with its optional dotted tail takes in sub-namespaces but not a
                // namespace that merely begins with the same letters. Ordinal sorting keeps the
                // failure message the same from run to run.
                List<string> types = Types.InAssembly(GameAssembly).That().ResideInNamespaceMatching("^" + Regex.Escape(fromNamespace) + @"(\..*)?$")
                    .And().HaveDependencyOnAny(toNamespace).GetTypes()
                    .Select(t => t.FullName).Order(StringComparer.Ordinal).ToList();
                if (types.Count > 0)
                {
                    edges.Add((from, to, types));
                }
            }
        }

        return edges;
    }

    /// <summary>The rows of the table between its two markers: "| from | to, to | reason |".</summary>
    internal static HashSet<(string From, string To)> AllowedEdges(string architecture)
    {
        int start = architecture.IndexOf(TableStart, StringComparison.Ordinal);
        int end = architecture.IndexOf(TableEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "ARCHITECTURE.md has no table of allowed edges between its markers.");
        var edges = new HashSet<(string, string)>();
        foreach (string line in architecture[start..end].Split('\n'))
        {
            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            // A row such as "| world | save, audio | why |" splits into five cells, the first and
            // last empty, so the source folder is cell 1 and the targets are cell 2. The length
            // check guards those indexes, and the folder lookup drops the heading and dash rows.
            if (cells.Length < 4 || !Folders.ContainsKey(cells[1]))
            {
                continue;
            }

            foreach (string to in cells[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                // An unknown target is skipped without an error, so a misspelt folder allows
                // nothing and its real edge still fails as undeclared.
                if (Folders.ContainsKey(to))
                {
                    edges.Add((cells[1], to));
                }
            }
        }

        return edges;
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
