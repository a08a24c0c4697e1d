using System.Diagnostics;
using System.Globalization;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Save;
using Blockfield.Game.Ui;

namespace Blockfield;

/// <summary>Runs the game: picks the backend, registers the build's scenes and starts the chosen one.</summary>
public static class GameRunner
{
    /// <summary>Frames that <c>--until-started</c> allows when <c>--frames</c> does not say.</summary>
    public const int DEFAULT_STARTUP_FRAME_CAP = 100000;

    /// <summary>The log file of a headless run, in the data folder.</summary>
    public const string LOG_FILE_NAME = LogFile.FILE_NAME;

    /// <summary>Runs the game as the command line asks; returns the exit code.</summary>
    public static int Run(CommandLine commandLine, TextWriter output, TextWriter error, LogOutput logOutput)
    {
        // Without a usable data folder a headless run has nothing to do; the window game runs on
        // without saving and tells the player on screen.
        string? folderProblem = DataFolder.Problem(DataPath.Persistent);
        if (folderProblem != null)
        {
            error.WriteLine(folderProblem);
            if (commandLine.Headless)
            {
                return 1;
            }
        }

        // Opened before the window, so what opening the window and the sound device says is in it too.
        using LogSession log = LogSession.Open(logOutput, commandLine.Headless, folderProblem == null, error);
        Host? host = CreateHost(commandLine.Headless, error, out RaylibBackend? window);
        if (host == null)
        {
            return 2;
        }

        using (window)
        {
            // The desktop game answers the publisher's requests itself: no advertisements, no store dialogs.
            DesktopPublisherHost.Install(host);
            BuildList.Register(host);

            // Headless figures must repeat: such a run always starts at the scene's spawn and keeps no player state.
            WorldChoice.Of(host).RestorePlayer = !commandLine.Headless;

            // A headless run plays no sound: its clips are timed, not decoded.
            host.Resources.SoundSamples = window != null;
            string scene = commandLine.Scene ?? (commandLine.Headless ? BuildList.HEADLESS_DEFAULT_SCENE : BuildList.DEFAULT_SCENE);
            if (host.Scenes.IndexOf(scene) < 0)
            {
                error.WriteLine($"There is no scene named '{scene}'.");
                return 2;
            }

            // A render distance on the command line is for this run only; the stored one stays for the next.
            WorldChoice.Of(host).RenderDistanceThisRun = commandLine.RenderDistance;
            if (window != null)
            {
                GameOptions.ApplyToWindow(host);
            }

            if (commandLine.WorkerThreads is bool workers)
            {
                host.Settings.SetInt(GameSettings.WORKER_THREADS_KEY, workers ? 1 : 0);
            }

            host.Renderer.OcclusionCulling = commandLine.Occlusion ?? GameSettings.StoredOcclusionCulling(host.Settings);
            if (window != null)
            {
                window.Renderer.MergedFaces = commandLine.Merge ?? GameSettings.StoredMergedFaces(host.Settings);
            }

            DrawStatsReporter? drawStats = null;
            if (commandLine.DrawStats)
            {
                drawStats = new DrawStatsReporter(output);
                if (host.Renderer is HeadlessRenderer headless)
                {
                    headless.CountsDraws = true;
                }
            }

            int code;
            using (QuitSignals signals = QuitSignals.Register(host))
            {
                code = window == null ? RunHeadless(host, scene, commandLine, output, error, drawStats) : RunWindow(host, scene, commandLine, drawStats, output, error);
            }

            // What the player would lose is said last, where it is seen, and fails the run.
            foreach (string problem in host.QuitProblems)
            {
                error.WriteLine(problem);
            }

            return host.QuitProblems.Count > 0 ? Math.Max(code, 1) : code;
        }
    }

    /// <summary>
    /// The one place where the backend is chosen: the headless one (no window, drawing or sound,
    /// a manual clock of 0.02 s per frame), or the window with its renderer, keyboard and mouse,
    /// sound and the real clock. Null (with the reason written to <paramref name="error"/>) when
    /// no window can be opened.
    /// </summary>
    public static Host? CreateHost(bool headless, TextWriter error, out RaylibBackend? window)
    {
        window = null;
        if (headless)
        {
            return new Host(HostBackend.Headless() with { Time = ManualTimeSource.WithRealDelays() });
        }

        try
        {
            window = RaylibBackend.Open();
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Or run without a window: 'blockfield --headless --until-started'.");
            return null;
        }

        var host = new Host(window.Host);
        window.ShareTextMetrics(host);
        return host;
    }

    /// <summary>
    /// Runs the scene in the window until it is closed, or for <paramref name="quitAfter"/> frames.
    /// Closing runs the quit calls (settings and changed chunks are saved); the caller then frees
    /// the GPU resources and closes the window.
    /// </summary>
    private static int RunWindow(Host host, string scene, CommandLine commandLine, DrawStatsReporter? drawStats, TextWriter output, TextWriter error)
    {
        int? quitAfter = commandLine.QuitAfter;
        HeadlessEdits? edits = commandLine.Edit ? new HeadlessEdits() : null;

        // A lost display ends the process from inside the X library: the game saves what it can first.
        RaylibBackend.OnDisplayLost(() =>
        {
            Log.Message("The connection to the display was lost: saving everything and quitting");
            host.QuitWithoutWindow();
            ReportEdits(edits, output);
            foreach (string problem in host.QuitProblems)
            {
                error.WriteLine(problem);
            }

            output.Flush();
            error.Flush();
            return host.QuitProblems.Count > 0 ? 1 : 0;
        });

        host.LoadScene(scene);
        var clock = Stopwatch.StartNew();
        GameManager? driver = null;
        bool editing = false;
        for (int frame = 0; !host.HasQuit && (quitAfter == null || frame < quitAfter); frame++)
        {
            if (edits != null)
            {
                driver ??= host.FindComponent<GameManager>();
                if (!editing && driver is { isInStartup: false })
                {
                    editing = true;
                    output.WriteLine(HeadlessEdits.STARTED_LINE);
                    output.Flush();
                }

                if (editing)
                {
                    edits.BeforeFrame(host);
                }
            }

            RunFrame(host, drawStats, clock);
        }

        if (quitAfter != null)
        {
            host.Quit();
            host.RunFrame();
        }

        ReportEdits(edits, output);
        return 0;
    }

    private static void ReportEdits(HeadlessEdits? edits, TextWriter output)
    {
        if (edits != null)
        {
            output.WriteLine("edits " + edits.Count.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>One frame, reported to <paramref name="drawStats"/> with the wall-clock time since the previous one.</summary>
    private static void RunFrame(Host host, DrawStatsReporter? drawStats, Stopwatch clock)
    {
        host.RunFrame();
        if (drawStats != null)
        {
            drawStats.Frame(host.Renderer.LastFrameStatistics, clock.Elapsed.TotalSeconds);
            clock.Restart();
        }
    }

    private static int RunHeadless(Host host, string scene, CommandLine commandLine, TextWriter output, TextWriter error, DrawStatsReporter? drawStats)
    {
        FlightReport? report = commandLine.Fly is float speed ? new FlightReport() : null;
        HeadlessEdits? edits = commandLine.Edit ? new HeadlessEdits() : null;
        HeadlessResult result = report != null
            ? RunFlight(host, scene, commandLine.Frames ?? 0, commandLine.Fly!.Value, report)
            : edits != null
            ? RunEdits(host, scene, commandLine.Frames ?? 0, edits, output)
            : RunFrames(host, scene, commandLine.Frames, commandLine.UntilStarted, drawStats);
        output.WriteLine(result.label);
        output.WriteLine("frames " + result.frames.ToString(CultureInfo.InvariantCulture));
        output.WriteLine(result.startupSeconds is double seconds
            ? "startup " + seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s"
            : "startup unfinished");
        if (report != null)
        {
            foreach (string line in report.Lines())
            {
                output.WriteLine(line);
            }
        }

        ReportEdits(edits, output);

        return (commandLine.UntilStarted || report != null) && result.startupSeconds == null ? 1 : 0;
    }

    /// <summary>
    /// Runs the scene until start-up has finished, then <paramref name="frames"/> frames in which
    /// <paramref name="edits"/> changes blocks; prints <see cref="HeadlessEdits.STARTED_LINE"/> as the
    /// edits begin. Then quits, which saves them.
    /// </summary>
    public static HeadlessResult RunEdits(Host host, string scene, int frames, HeadlessEdits edits, TextWriter output)
    {
        host.LoadScene(scene);
        int ran = RunStartup(host, out double? startupSeconds);
        if (startupSeconds != null && !host.HasQuit)
        {
            output.WriteLine(HeadlessEdits.STARTED_LINE);
            output.Flush();
            for (int i = 0; i < frames && !host.HasQuit; i++, ran++)
            {
                edits.BeforeFrame(host);
                host.RunFrame();
            }
        }

        string label = host.FindComponent<World>()?.debugText?.text ?? string.Empty;
        host.Quit();
        host.RunFrame();
        return new HeadlessResult(label, ran, startupSeconds);
    }

    /// <summary>
    /// Runs the scene frame by frame on <paramref name="host"/> and quits it (so the quit calls
    /// run). Start-up time is wall-clock time from the start of the first frame to the end of the
    /// frame in which the driver left start-up.
    /// </summary>
    public static HeadlessResult RunFrames(Host host, string scene, int? frames, bool untilStarted, DrawStatsReporter? drawStats = null)
    {
        var frameClock = Stopwatch.StartNew();
        host.LoadScene(scene);
        int limit = frames ?? (untilStarted ? DEFAULT_STARTUP_FRAME_CAP : 0);
        var stopwatch = Stopwatch.StartNew();
        double? startupSeconds = null;
        int ran = 0;
        GameManager? driver = null;
        bool starting = false;
        while (ran < limit && !host.HasQuit)
        {
            RunFrame(host, drawStats, frameClock);
            ran++;
            driver ??= host.FindComponent<GameManager>();

            // Start-up counts as finished only after it was seen running, so a driver that
            // failed to start is never reported as started.
            starting |= driver != null && driver.isInStartup;
            if (startupSeconds == null && starting && !driver!.isInStartup)
            {
                startupSeconds = stopwatch.Elapsed.TotalSeconds;
                if (untilStarted)
                {
                    break;
                }
            }
        }

        string label = host.FindComponent<World>()?.debugText?.text ?? string.Empty;
        host.Quit();
        host.RunFrame();
        return new HeadlessResult(label, ran, startupSeconds);
    }

    /// <summary>
    /// Runs the scene until start-up has finished (at most <see cref="DEFAULT_STARTUP_FRAME_CAP"/>
    /// frames), then <paramref name="flightFrames"/> frames in which the player moves as a
    /// spectator along +x at <paramref name="speed"/> blocks per second, measured into
    /// <paramref name="report"/>; then quits. No flight when start-up does not finish.
    /// </summary>
    public static HeadlessResult RunFlight(Host host, string scene, int flightFrames, float speed, FlightReport report)
    {
        host.LoadScene(scene);
        int ran = RunStartup(host, out double? startupSeconds);
        if (startupSeconds != null)
        {
            ran += Fly(host, flightFrames, speed, report);
        }

        report.Finish();
        string label = host.FindComponent<World>()?.debugText?.text ?? string.Empty;
        host.Quit();
        host.RunFrame();
        return new HeadlessResult(label, ran, startupSeconds);
    }

    /// <summary>
    /// Runs the loaded scene until start-up has finished, at most <see cref="DEFAULT_STARTUP_FRAME_CAP"/>
    /// frames; returns the frames run, with the start-up time when it finished.
    /// </summary>
    public static int RunStartup(Host host, out double? startupSeconds)
    {
        var stopwatch = Stopwatch.StartNew();
        startupSeconds = null;
        int ran = 0;
        GameManager? driver = null;
        bool starting = false;
        while (startupSeconds == null && ran < DEFAULT_STARTUP_FRAME_CAP && !host.HasQuit)
        {
            host.RunFrame();
            ran++;
            driver ??= host.FindComponent<GameManager>();
            starting |= driver != null && driver.isInStartup;
            if (starting && !driver!.isInStartup)
            {
                startupSeconds = stopwatch.Elapsed.TotalSeconds;
            }
        }

        return ran;
    }

    /// <summary>Runs <paramref name="frames"/> frames of flight as a spectator along +x at <paramref name="speed"/> blocks per second, measured into <paramref name="report"/>; returns the frames run.</summary>
    public static int Fly(Host host, int frames, float speed, FlightReport report)
    {
        World? world = host.FindComponent<World>();
        // The player is looked up until found, then kept: a scene search every frame costs the
        // main thread more than the flight itself.
        Player? player = null;
        report.Start();
        int ran = 0;
        for (; ran < frames && !host.HasQuit; ran++)
        {
            report.BeginFrame();
            if (player == null || player.Owner.IsDestroyed)
            {
                player = host.FindComponent<Player>();
            }

            FlightReport.Fly(player, speed, host.Clock.UnscaledDeltaTime);
            host.RunFrame();
            report.EndFrame(world?.LastUpdateSeconds ?? 0);
        }

        return ran;
    }

    /// <summary>What a headless run reports: the seed label's text, the frames that ran and the start-up time, if it finished.</summary>
    public readonly record struct HeadlessResult(string label, int frames, double? startupSeconds);

    /// <summary>
    /// The run's log file in the data folder. Headless, the whole log goes there and nothing to the
    /// console (or, when the file cannot be made, to standard error). In the window the console shows
    /// the log as before and the file takes it too, and warnings and errors also after the privacy
    /// notice turned the log off. The output is the run's log on this flow until disposed, which puts
    /// it back as it was.
    /// </summary>
    private sealed class LogSession : IDisposable
    {
        private readonly LogOutput output;
        private readonly bool enabled;
        private readonly TextWriter? previousFile;
        private readonly bool messagesToFile;
        private readonly StreamWriter? file;
        private readonly TextWriter error;
        private readonly IDisposable scope;

        private LogSession(LogOutput output, StreamWriter? file, TextWriter error)
        {
            this.output = output;
            enabled = output.Enabled;
            previousFile = output.File;
            messagesToFile = output.MessagesToFile;
            this.file = file;
            this.error = error;
            scope = Log.Use(output);
        }

        public static LogSession Open(LogOutput output, bool headless, bool folderUsable, TextWriter error)
        {
            StreamWriter? file = null;
            if (folderUsable)
            {
                try
                {
                    file = LogFile.Open(DataPath.Persistent);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"The log cannot be written to {Path.Combine(DataPath.Persistent, LOG_FILE_NAME)} ({e.Message}); it goes to standard error.");
                }
            }

            var session = new LogSession(output, file, error);
            if (headless)
            {
                output.File = file ?? error;
                output.Enabled = false;
                output.MessagesToFile = true;
            }
            else
            {
                output.File = file;
            }

            return session;
        }

        public void Dispose()
        {
            output.Enabled = enabled;
            output.File = previousFile;
            output.MessagesToFile = messagesToFile;
            scope.Dispose();
            try
            {
                file?.Dispose();
            }
            catch (IOException e)
            {
                // A full disk may refuse the log's last lines; the run's result stands.
                error.WriteLine($"The end of the log could not be written to {Path.Combine(DataPath.Persistent, LOG_FILE_NAME)}: {e.Message}");
            }
        }
    }
}
