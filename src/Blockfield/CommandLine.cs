using System.Globalization;
using Blockfield.Engine;

namespace Blockfield;

/// <summary>A command line that could not be understood.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The options of the program, parsed from its arguments.</summary>
public sealed class CommandLine
{
    /// <summary>The tool mode that prints what one world seed generates in given chunks.</summary>
    public const string WORLDGEN = "worldgen";

    public const string HelpText =
        """
        Usage: blockfield [options]
               blockfield [options] worldgen --seed S --chunk X Z [--chunk X Z ...] [--dump FILE]

        Options:
          --data-dir DIR     keep worlds, settings and screenshots in DIR
                             (default: $BLOCKFIELD_DATA_DIR, else the per-user data folder)
          --help             show this text

        worldgen: generates chunks of a fresh world with seed S (0 is the seed 0 itself)
        exactly as the game does, without reading or writing any saved world, and prints
        for each chunk, in the order given:
          one line per scheduled structure, in build order: TYPE x y z seed
            (the type's name, the chunk-local anchor, the structure's seed)
          blocks HASH
            (lower-case hex SHA-256 of the chunk's 65,536 block ids after its details pass,
             in x, y, z order with z innermost: byte (x * 256 + y) * 16 + z)
          --seed S           the world seed, a signed 32-bit integer
          --chunk X Z        a chunk position; may be given several times
          --dump FILE        also write the block bytes of every chunk, one after another, to FILE

        """;

    public bool Help { get; private set; }

    public string? DataDir { get; private set; }

    /// <summary>The tool mode, or null to run the game.</summary>
    public string? Mode { get; private set; }

    public int? Seed { get; private set; }

    public List<Int2> Chunks { get; } = new();

    public string? Dump { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The mode word may follow the general options, as in "--data-dir DIR worldgen ...".
                case WORLDGEN when result.Mode == null:
                    result.Mode = WORLDGEN;
                    break;
                case "--help":
                case "-h":
                    result.Help = true;
                    break;
                case "--data-dir":
                    result.DataDir = Value(args, ref i);
                    break;
                case "--seed" when result.Mode == WORLDGEN:
                    result.Seed = Integer(args[i], Value(args, ref i));
                    break;
                case "--chunk" when result.Mode == WORLDGEN:
                    string option = args[i];
                    int x = Integer(option, Value(args, ref i));
                    int z = Integer(option, Value(args, ref i));
                    result.Chunks.Add(new Int2(x, z));
                    break;
                case "--dump" when result.Mode == WORLDGEN:
                    result.Dump = Value(args, ref i);
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{args[i]}'.");
            }
        }

        if (result.Mode == WORLDGEN && !result.Help)
        {
            if (result.Seed == null)
            {
                throw new CommandLineException("worldgen needs '--seed S'.");
            }

            if (result.Chunks.Count == 0)
            {
                throw new CommandLineException("worldgen needs at least one '--chunk X Z'.");
            }
        }

        return result;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        }

        return args[++i];
    }

    private static int Integer(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new CommandLineException($"Option '{option}' needs a signed 32-bit integer, not '{text}'.");
        }

        return value;
    }
}
