using Raylib_cs;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Runtime;

/// <summary>
/// The game's one native window (raylib allows one per process). Opening it also creates the
/// <see cref="Renderer"/> and tries the audio device; <see cref="Dispose"/> frees every GPU
/// resource, shuts audio down and only then closes the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Blockfield";
    public const int TargetFps = 60;

    private static RaylibWindow? open;

    private int windowedWidth = DefaultWidth;
    private int windowedHeight = DefaultHeight;
    private bool inFrame;
    private bool framePending;
    private long frameStart;

    private const string NoDisplayMessage =
        "No window could be opened: there is no display or no OpenGL 3.3 driver. " +
        "Set DISPLAY, or run under xvfb-run -a -s \"-screen 0 1280x720x24\".";

    private RaylibWindow(bool hidden)
    {
        // raylib carries on into OpenGL calls after a failed display connection and crashes the
        // process, so a missing display is caught before raylib is asked for a window, and the
        // probe's connection keeps the server from resetting until the window holds its own.
        using (DisplayProbe probe = DisplayProbe.Open() ?? throw new InvalidOperationException(NoDisplayMessage))
        {
            ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            if (!Raylib_cs.Raylib.IsWindowReady() || !probe.HasCurrentContext())
            {
                // Not closed again: closing frees GPU objects through the missing context.
                throw new InvalidOperationException(NoDisplayMessage);
            }
        }

        // Escape belongs to the game (it opens the pause menu), so no key closes the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            Renderer = new BlockRenderer();
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            throw;
        }

        Audio = RaylibAudio.Open();
    }

    public BlockRenderer Renderer { get; }

    /// <summary>
    /// Frames per second that <see cref="EndFrame"/> holds the frame rate to (0: no cap). The vsync
    /// hint is ignored by some drivers (Xvfb among them), so the rate is capped here.
    /// </summary>
    public int FrameCap { get; set; } = TargetFps;

    public RaylibAudio Audio { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>True once the player asked to close the window (its close button; never Escape).</summary>
    public bool CloseRequested => IsOpen && Raylib_cs.Raylib.WindowShouldClose();

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowFullscreen();

    /// <summary>Opens the window. Throws with a clear message when no display can be opened.</summary>
    public static RaylibWindow Open(bool hidden = false)
    {
        if (open != null)
        {
            throw new InvalidOperationException("The window is already open; raylib has one window per process.");
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        open = new RaylibWindow(hidden);
        return open;
    }

    /// <summary>Starts a frame of drawing into the window; F11 pressed in the last frame toggles fullscreen first.</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }

        ShowPendingFrame();
        Raylib_cs.Raylib.BeginDrawing();
        inFrame = true;
    }

    /// <summary>
    /// Ends the frame's drawing: hands it to the driver, waits for the frame cap and polls input
    /// for the next frame, as raylib's own end of drawing does, but shows the frame only when the
    /// next one begins (<see cref="BeginFrame"/>). A software rasterizer then shades the rest of
    /// this frame on its own threads while the next frame's updates and culling run, instead of
    /// the main thread waiting for it here; the pictures and their order are the same, each shown
    /// as soon as the next frame's drawing starts.
    /// </summary>
    public void EndFrame()
    {
        if (!inFrame)
        {
            throw new InvalidOperationException("EndFrame without BeginFrame.");
        }

        Rlgl.DrawRenderBatchActive();
        GlEntryPoints.Flush();
        framePending = true;
        inFrame = false;
        WaitForFrameCap();
        Raylib_cs.Raylib.PollInputEvents();
    }

    /// <summary>Shows the frame drawn last, if it is not shown yet.</summary>
    public void ShowPendingFrame()
    {
        if (framePending)
        {
            framePending = false;
            Raylib_cs.Raylib.SwapScreenBuffer();
        }
    }

    // The cap counts from the end of the previous frame's wait, as raylib's does.
    private void WaitForFrameCap()
    {
        if (FrameCap > 0 && frameStart != 0)
        {
            double left = (1.0 / FrameCap) - SystemClock.Elapsed(frameStart).TotalSeconds;
            if (left > 0)
            {
                Raylib_cs.Raylib.WaitTime(left);
            }
        }

        frameStart = SystemClock.Timestamp();
    }

    /// <summary>Switches between the window and fullscreen at the monitor's size, restoring the window size on return.</summary>
    public void ToggleFullscreen()
    {
        ObjectDisposedException.ThrowIf(!IsOpen, this);
        if (!Raylib_cs.Raylib.IsWindowFullscreen())
        {
            windowedWidth = Width;
            windowedHeight = Height;
            int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
            Raylib_cs.Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib_cs.Raylib.ToggleFullscreen();
            Raylib_cs.Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    public void Dispose()
    {
        if (!IsOpen)
        {
            return;
        }

        if (inFrame)
        {
            EndFrame();
        }

        ShowPendingFrame();

        Renderer.Dispose();
        Audio.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        open = null;
    }
}
