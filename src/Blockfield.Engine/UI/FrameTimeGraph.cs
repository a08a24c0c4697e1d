using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// A bar per recent frame, its height the frame's length: the last <see cref="SAMPLES"/> frames,
/// oldest on the left, with marks at 60 and 30 frames per second. Bars over the top are cut.
/// </summary>
public sealed class FrameTimeGraph : Widget
{
    /// <summary>Frames the graph keeps.</summary>
    public const int SAMPLES = 120;

    private readonly float[] seconds = new float[SAMPLES];
    private int next;
    private int count;

    /// <summary>The frame length at the top of the graph, in seconds.</summary>
    public float TopSeconds { get; set; } = 0.05f;

    /// <summary>Fills the graph's rectangle behind the bars.</summary>
    public Color Background { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>A frame of 30 frames per second or faster.</summary>
    public Color Bar { get; set; } = new(0.4f, 0.9f, 0.4f, 0.9f);

    /// <summary>A frame slower than 30 frames per second.</summary>
    public Color SlowBar { get; set; } = new(1f, 0.45f, 0.3f, 0.95f);

    /// <summary>The lines at 60 and 30 frames per second.</summary>
    public Color Mark { get; set; } = new(1f, 1f, 1f, 0.35f);

    /// <summary>Frames recorded, up to <see cref="SAMPLES"/>.</summary>
    public int Count => count;

    /// <summary>Adds the length of one frame.</summary>
    public void Add(float frameSeconds)
    {
        seconds[next] = frameSeconds;
        next = (next + 1) % SAMPLES;
        count = Math.Min(count + 1, SAMPLES);
    }

    /// <summary>The recorded frame lengths, oldest first.</summary>
    public IEnumerable<float> Samples
    {
        get
        {
            for (int i = 0; i < count; i++)
            {
                yield return seconds[(next - count + i + SAMPLES) % SAMPLES];
            }
        }
    }

    /// <summary>Adds the background, a bar per frame and the two marks.</summary>
    protected internal override void Draw(UiDrawList list)
    {
        var rect = ScreenRect;
        list.AddRectangle(rect, Background);
        float barWidth = rect.width / SAMPLES;
        for (int i = 0; i < count; i++)
        {
            float s = seconds[(next - count + i + SAMPLES) % SAMPLES];
            float h = MathF.Min(s / TopSeconds, 1f) * rect.height;
            float x = rect.x + (SAMPLES - count + i) * barWidth;
            list.AddRectangle(new ScreenRect(x, rect.Bottom - h, MathF.Max(barWidth - 0.5f, 0.5f), h), s > 1f / 30f ? SlowBar : Bar);
        }

        DrawMark(list, 1f / 60f);
        DrawMark(list, 1f / 30f);
    }

    private void DrawMark(UiDrawList list, float frameSeconds)
    {
        var rect = ScreenRect;
        float y = rect.Bottom - (frameSeconds / TopSeconds * rect.height);
        list.AddRectangle(new ScreenRect(rect.x, y, rect.width, MathF.Max(ScreenScale.Y, 1f)), Mark);
    }
}
