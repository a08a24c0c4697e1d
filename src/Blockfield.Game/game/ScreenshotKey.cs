namespace Blockfield.Game.GameFlow;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>
/// F2 (or the key bound to the screenshot) keeps what the window shows as a PNG in the data folder's "screenshots" folder, named by the
/// local date and time. The picture is taken in the frame of the press (drawn with the interface,
/// as the player sees it), read back in the next frame and written on a worker thread; the message
/// line says where it went, or why it did not.
/// </summary>
public sealed class ScreenshotKey : Component
{
    public const string FOLDER = "screenshots";

    /// <summary>How every message about a screenshot starts.</summary>
    public const string SCREENSHOT_MESSAGES = "Screenshot ";

    /// <summary>Where the outcome is told; set in the scene. Without it the outcome is only logged.</summary>
    public ScreenMessages? messages;

    private readonly List<(Task task, string path)> writes = new();
    private readonly HashSet<string> namesInUse = new();
    private bool waitingForPicture;

    /// <summary>Screenshots still being written.</summary>
    public int PendingWrites => writes.Count;

    /// <summary>Called once per frame: reports finished writes, hands the picture to a writer, and reads the key.</summary>
    protected override void OnFrame()
    {
        ReportFinished();
        if (waitingForPicture && Host.Renderer is IScreenCapture capture)
        {
            Color32[]? pixels = capture.TakeScreenCapture(out int width, out int height);
            if (pixels != null)
            {
                waitingForPicture = false;
                StartWrite(pixels, width, height);
            }
        }

        if (!Controls.Of(Host).WasPressed(Input, GameAction.Screenshot) || waitingForPicture)
        {
            return;
        }

        if (Host.Renderer is IScreenCapture screen)
        {
            // The picture shows the game, not what the last screenshot said about itself.
            messages?.Withdraw(SCREENSHOT_MESSAGES);
            screen.RequestScreenCapture();
            waitingForPicture = true;
        }
        else
        {
            Tell("Screenshot not taken: nothing is drawn in this run");
        }
    }

    /// <summary>Waits for the screenshots still being written; called when the game quits.</summary>
    protected override void OnQuit()
    {
        foreach (var (task, _) in writes)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        }

        ReportFinished();
    }

    /// <summary>The file a screenshot taken at <paramref name="localTime"/> goes to: a new name, never one already there.</summary>
    public string PathFor(DateTime localTime)
    {
        string folder = Path.Combine(DataPath.Persistent, FOLDER);
        string stem = localTime.ToString("yyyy-MM-dd_HH.mm.ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || namesInUse.Contains(path); n++)
        {
            path = Path.Combine(folder, $"{stem}_{n}.png");
        }

        return path;
    }

    private void StartWrite(Color32[] pixels, int width, int height)
    {
        string path = PathFor(Clock.UtcNow.LocalDateTime);
        namesInUse.Add(path);
        var picture = new Texture2D(width, height, mipLevels: 1);
        picture.SetPixels(pixels);

        // The picture belongs to the worker alone until the task ends.
        writes.Add((Task.Run(() => Write(picture, path)), path));
    }

    private static void Write(Texture2D picture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] png = picture.EncodePng();
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            file.Write(png);
        }
    }

    private void ReportFinished()
    {
        for (int i = 0; i < writes.Count;)
        {
            var (write, path) = writes[i];
            if (!write.IsCompleted)
            {
                i++;
                continue;
            }

            writes.RemoveAt(i);
            namesInUse.Remove(path);
            if (write.IsCompletedSuccessfully)
            {
                Tell("Screenshot saved: " + path);
            }
            else
            {
                Exception e = write.Exception!.GetBaseException();
                Log.Warning("Screenshot not saved: " + e);
                Tell("Screenshot not saved: " + e.Message);
            }
        }
    }

    private void Tell(string text)
    {
        if (messages != null && !messages.IsDestroyed)
        {
            messages.Show(text);
        }
        else
        {
            Log.Message(text);
        }
    }
}
