using System.Diagnostics;
using Blockfield.Tests.Program;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Window;

/// <summary>
/// Window starts on an X server that resets when its last client leaves (no <c>-noreset</c>): the
/// display probe's connection must keep the server up until the window holds its own, or the
/// window library's connection is refused and the process crashes in OpenGL.
/// </summary>
public sealed class StartupTests
{
    [Fact]
    public void TwentyStartsOnAResettingServerNeverCrash()
    {
        using var server = ResettingServer.Start();
        using var folder = new TempDataFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null };
        var codes = new List<int>();
        string lastError = string.Empty;
        for (int i = 0; i < 20; i++)
        {
            using var program = ProgramProcess.Start(environment, "--data-dir", folder.Path, "--quit-after", "2");
            var (code, _, error) = program.WaitForExit(TimeSpan.FromMinutes(2));
            codes.Add(code);
            if (code != 0)
            {
                lastError = error;
            }
        }

        Assert.True(codes.All(code => code == 0), $"exit codes: {string.Join(' ', codes)}; last failure's error output: {lastError}");
    }

    /// <summary>An Xvfb of the test's own, started without <c>-noreset</c>.</summary>
    private sealed class ResettingServer : IDisposable
    {
        private readonly Process process;

        private ResettingServer(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public string Display { get; }

        public static ResettingServer Start()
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
                        return new ResettingServer(process, $":{number}");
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

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.WaitForExit();
            process.Dispose();
        }
    }
}
