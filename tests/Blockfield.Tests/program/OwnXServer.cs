using System.Diagnostics;

namespace Blockfield.Tests.Program;

/// <summary>
/// An Xvfb of a test's own, started without <c>-noreset</c> (so it resets whenever its last client
/// leaves), which the test may also stop under a running program.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process process;

    private OwnXServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value of the server, e.g. ":417".</summary>
    public string Display { get; }

    public static OwnXServer Start()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int number = Random.Shared.Next(100, 900);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            _ = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            var stopwatch = Stopwatch.StartNew();
            while (!process.HasExited && stopwatch.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new OwnXServer(process, $":{number}");
                }

                Thread.Sleep(50);
            }

            // Another server took the number first, or this one did not come up: try another.
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit();
            process.Dispose();
        }

        throw new InvalidOperationException("no Xvfb server could be started");
    }

    /// <summary>Stops the server at once, as a crashed or shut-down display would go away.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
