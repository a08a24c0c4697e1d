using Blockfield.Engine;

namespace Blockfield;

/// <summary>The program: reads the command line, sets the data path and runs the chosen mode.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The code that ahead-of-time compilation leaves out is compiled beside the start-up.
        CodeWarmup.Start(typeof(Game.GameFlow.GameManager).Assembly, typeof(Host).Assembly);

        // The engine and game never write to the console themselves; the log gets the streams here.
        Log.Default.UseConsole(Console.Out, Console.Error);
        return Run(args, Console.Out, Console.Error, Log.Default);
    }

    /// <summary>
    /// Runs the program with the given arguments and output streams; returns the exit code. The
    /// game's log goes to <paramref name="log"/>: the process's own output for the real program,
    /// one of its own for a test.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, LogOutput log)
    {
        CommandLine commandLine;
        try
        {
            commandLine = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Try 'blockfield --help'.");
            return 2;
        }

        if (commandLine.Help)
        {
            output.Write(CommandLine.HelpText);
            return 0;
        }

        if (commandLine.DataDir != null)
        {
            try
            {
                DataPath.Persistent = commandLine.DataDir;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
            {
                error.WriteLine(DataFolder.Problem(commandLine.DataDir) ?? $"The data folder {commandLine.DataDir} cannot be used: {e.Message}");
                return 1;
            }
        }

        if (commandLine.Mode == CommandLine.WORLDGEN)
        {
            return WorldGenTool.Run(commandLine.Seed!.Value, commandLine.Chunks, commandLine.Dump, commandLine.Mesh, output, error);
        }

        return GameRunner.Run(commandLine, output, error, log);
    }
}
