namespace Blockfield.Game.Ui;

using System.Numerics;
using Blockfield.Engine;

/// <summary>
/// Short lines above the hotbar that tell the player what the game just did ("Screenshot
/// saved: …"), each for a few seconds, and lines that stay while some work goes on ("Saving
/// panorama…"). Every line shown is logged as well. Drawn on a canvas of its own above the HUD and
/// the menus, so it shows with the overlay hidden too.
/// </summary>
public sealed class ScreenMessages : Component
{
    /// <summary>How long a line stays, in seconds of real time.</summary>
    public const float SHOW_SECONDS = 4f;

    /// <summary>Lines shown at once; a new one pushes out the oldest.</summary>
    public const int LINES = 3;

    public const float LINE_HEIGHT = 30f;

    /// <summary>From the bottom of the screen to the lowest line, in layout pixels: room for the hotbar and the selected block's name above it.</summary>
    public const float BOTTOM_GAP = 106f;

    private readonly Entry[] entries = new Entry[LINES];
    private readonly SceneObject[] lines = new SceneObject[LINES];
    private readonly Label[] labels = new Label[LINES];
    private readonly RawImage[] strips = new RawImage[LINES];

    /// <summary>The lines on screen now, oldest first.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            foreach (var entry in entries)
            {
                if (entry.text != null)
                {
                    yield return entry.text;
                }
            }
        }
    }

    /// <summary>Builds the message canvas in <paramref name="scene"/>.</summary>
    public static ScreenMessages Build(Scene scene)
    {
        SceneObject root = scene.CreateObject("Messages");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScaleMode = CanvasScaleMode.SmallerRatio;
        canvas.SortOrder = 100;
        SceneObject stack = scene.CreateObject("Lines", root.Transform);
        Widget box = stack.AddComponent<Widget>();
        // Above the hotbar: clear of the seed line and the debug overlay at the top left.
        box.Anchor = new Vector2(0.5f, 1f);
        box.Pivot = new Vector2(0.5f, 1f);
        box.Offset = new Vector2(0f, -BOTTOM_GAP);
        box.Size = new Vector2(900f, LINES * LINE_HEIGHT);
        ScreenMessages messages = stack.AddComponent<ScreenMessages>();
        for (int i = 0; i < LINES; i++)
        {
            SceneObject line = scene.CreateObject("Line " + i, stack.Transform);
            RawImage strip = line.AddComponent<RawImage>();
            strip.Anchor = new Vector2(0.5f, 0f);
            strip.Pivot = new Vector2(0.5f, 0f);
            strip.Offset = new Vector2(0f, i * LINE_HEIGHT);
            strip.Size = new Vector2(900f, LINE_HEIGHT - 4f);
            strip.Color = new Color(0f, 0f, 0f, 0.55f);
            strip.ReceivesPointer = false;
            Label text = scene.CreateObject("Text", line.Transform).AddComponent<Label>();
            text.StretchWidth = true;
            text.StretchHeight = true;
            text.Size = new Vector2(-16f, 0f);
            text.FontSize = 18f;
            text.ShrinkToFit = true;
            messages.lines[i] = line;
            messages.labels[i] = text;
            messages.strips[i] = strip;
            line.SetActive(false);
        }

        return messages;
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="SHOW_SECONDS"/> and logs it.</summary>
    public void Show(string text)
    {
        Log.Message(text);
        Add(new Entry { text = text, shownAt = Clock.TimeAsDouble });
    }

    /// <summary>
    /// Shows <paramref name="text"/> while <paramref name="working"/> answers true, with dots that move
    /// so a long job is seen to be alive; then the line goes.
    /// </summary>
    public void ShowWhile(string text, Func<bool> working)
    {
        Log.Message(text);
        Add(new Entry { text = text, shownAt = Clock.TimeAsDouble, working = working });
    }

    /// <summary>Called once per frame: drops lines whose time is up and lays the rest out top down.</summary>
    protected override void OnFrame()
    {
        double now = Clock.TimeAsDouble;
        for (int i = 0; i < LINES; i++)
        {
            ref Entry e = ref entries[i];
            if (e.text == null)
            {
                continue;
            }

            bool done = e.working != null ? !SafeWorking(e.working) : now - e.shownAt >= SHOW_SECONDS;
            if (done)
            {
                e = default;
            }
        }

        Lay(now);
    }

    /// <summary>
    /// Takes every line that starts with <paramref name="start"/> off the screen at once, in this
    /// frame's picture already: a new screenshot must not show the message of the one before.
    /// </summary>
    public void Withdraw(string start)
    {
        for (int i = 0; i < LINES; i++)
        {
            if (entries[i].text is string text && text.StartsWith(start, StringComparison.Ordinal))
            {
                entries[i] = default;
            }
        }

        Lay(Clock.TimeAsDouble);
    }

    /// <summary>Closes the gaps and lays the lines out top down, the newest lowest.</summary>
    private void Lay(double now)
    {
        Compact();
        int shown = 0;
        while (shown < LINES && entries[shown].text != null)
        {
            shown++;
        }

        for (int i = 0; i < LINES; i++)
        {
            ref Entry e = ref entries[i];
            lines[i].SetActive(e.text != null);

            // The lines sit on the bottom of their box, the newest lowest.
            strips[i].Offset = new Vector2(0f, (LINES - shown + i) * LINE_HEIGHT);
            if (e.text != null)
            {
                labels[i].Text = e.working != null ? e.text + new string('.', 1 + ((int)((now - e.shownAt) * 2) % 3)) : e.text;
                // Measured with all three dots, so a working line's strip keeps its width as they move.
                float textWidth = Host.Ui.TextMetrics.Measure(e.working != null ? e.text + "..." : e.text, labels[i].FontSize).X;
                strips[i].Size = new Vector2(MathF.Min(1240f, textWidth + 32f), LINE_HEIGHT - 4f);
            }
        }
    }

    private static bool SafeWorking(Func<bool> working)
    {
        try
        {
            return working();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    private void Add(Entry entry)
    {
        Compact();
        if (entries[LINES - 1].text != null)
        {
            Array.Copy(entries, 1, entries, 0, LINES - 1);
            entries[LINES - 1] = default;
        }

        for (int i = 0; i < LINES; i++)
        {
            if (entries[i].text == null)
            {
                entries[i] = entry;
                break;
            }
        }
    }

    /// <summary>Moves the lines up over the gaps, keeping their order.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < LINES; i++)
        {
            if (entries[i].text != null)
            {
                entries[kept++] = entries[i];
            }
        }

        for (int i = kept; i < LINES; i++)
        {
            entries[i] = default;
        }
    }

    private struct Entry
    {
        public string? text;
        public double shownAt;
        public Func<bool>? working;
    }
}
