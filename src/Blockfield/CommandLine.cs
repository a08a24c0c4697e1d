namespace Blockfield;

/// <summary>A command line that could not be understood.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The options of the program, parsed from its arguments.</summary>
public sealed class CommandLine
{
    public const string HelpText =
        """
        Usage: blockfield [options]

        Options:
          --data-dir DIR     keep worlds, settings and screenshots in DIR
                             (default: $BLOCKFIELD_DATA_DIR, else the per-user data folder)
          --help             show this text

        """;

    public bool Help { get; private set; }

    public string? DataDir { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help":
                case "-h":
                    result.Help = true;
                    break;
                case "--data-dir":
                    result.DataDir = Value(args, ref i);
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{args[i]}'.");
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
}
