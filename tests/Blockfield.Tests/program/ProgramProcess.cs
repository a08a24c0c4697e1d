using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Blockfield.Tests.Program;

/// <summary>
/// The built program run as a child process, for what only a process of its own shows: signals,
/// kills, exit codes and crashes in native code.
/// </summary>
public sealed partial class ProgramProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly object gate = new();

    private ProgramProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(error, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The program beside the test assembly (the test project references it).</summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "blockfield.exe" : "blockfield");

    public static ProgramProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) => StartIn(null, environment, args);

    /// <summary>As <see cref="Start"/>, with <paramref name="workingDirectory"/> as the current folder.</summary>
    public static ProgramProcess StartIn(string? workingDirectory, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(ExecutablePath)
        {
            WorkingDirectory = workingDirectory ?? string.Empty,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[name] = value;
        }

        return new ProgramProcess(Process.Start(start) ?? throw new InvalidOperationException("the program did not start"));
    }

    /// <summary>The standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits until the program has printed <paramref name="line"/> as a line of its own; false when it ended or the time ran out first.</summary>
    public bool WaitForLine(string line, TimeSpan limit)
    {
        var stopwatch = Stopwatch.StartNew();
        while (stopwatch.Elapsed < limit)
        {
            if (Output.Split('\n').Contains(line))
            {
                return true;
            }

            if (process.HasExited)
            {
                process.WaitForExit();
                return Output.Split('\n').Contains(line);
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>Sends <paramref name="signal"/> (a POSIX signal number) to the program.</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"signal {signal} could not be sent to {process.Id}");
        }
    }

    /// <summary>Waits for the end (killing the process after <paramref name="limit"/>); the exit code (128 + signal when a signal ended it) and both outputs.</summary>
    public (int code, string output, string error) WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program did not end within {limit.TotalSeconds} s; output: {Output}; error: {Error()}");
        }

        // The second wait lets the output readers reach the end of both streams.
        process.WaitForExit();
        return (process.ExitCode, Output, Error());
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private string Error()
    {
        lock (gate)
        {
            return error.ToString();
        }
    }

    private void Append(StringBuilder to, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (gate)
        {
            to.Append(line).Append('\n');
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);
}
