namespace Blockfield.Game.Ui;

using System.Globalization;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.World;

/// <summary>
/// The debug overlay that the debug key (F3 unless bound otherwise) shows and hides: frames per
/// second with a graph of the last frames' lengths, the camera's position, chunk and facing, the
/// aimed block, the streaming queues, what the renderer drew and culled (where it counts that; O
/// turns its occlusion culling off and on) and the memory in use. On a canvas of its own; it steps
/// aside while <see cref="hiddenWhile"/> holds (a menu open, the overlay hidden with F1) and comes
/// back when that ends. The text is renewed four times a second, so it can be read; the graph every
/// frame. The panel grows to its widest line, so no line runs past its edge.
/// </summary>
public sealed class DebugOverlay : Component
{
    public const float TEXT_SECONDS = 0.25f;
    public const float LINE_HEIGHT = 22f;
    public const float WIDTH = 560f;

    /// <summary>From the top of the screen to the panel, in reference pixels: below the seed label.</summary>
    public const float TOP = 44f;

    /// <summary>While the overlay shows, this key turns the renderer's occlusion culling off and on.</summary>
    public const Key OCCLUSION_KEY = Key.O;

    private readonly List<Label> lines = new();
    private SceneObject panel = null!;
    private FrameTimeGraph graph = null!;
    private double nextText;
    private int framesSinceText;
    private float secondsSinceText;
    private float longestSinceText;

    /// <summary>The world whose blocks and queues are shown; set in the scene.</summary>
    public IOverlayWorld? world;

    /// <summary>The player whose aimed block is shown; set in the scene.</summary>
    public Player? player;

    /// <summary>Set in the scene: while it answers true the overlay is not drawn (menus, the HUD hidden), though the key still turns it on and off.</summary>
    public Func<bool>? hiddenWhile;

    /// <summary>Set in the scene: a strip at the top that the overlay moves below while it shows (the save failure line).</summary>
    public Widget? keepBelow;

    private RawImage back = null!;
    private bool wanted;

    /// <summary>True while the overlay shows.</summary>
    public bool Shown => panel.IsActiveSelf;

    /// <summary>True while the debug key has the overlay on, shown or stepped aside.</summary>
    public bool Wanted => wanted;

    /// <summary>The lines shown, top down.</summary>
    public IEnumerable<string> Lines => lines.Select(l => l.Text).Where(t => t.Length > 0);

    /// <summary>Builds the overlay, hidden, on its own canvas in <paramref name="scene"/>.</summary>
    public static DebugOverlay Build(Scene scene, IOverlayWorld? world)
    {
        SceneObject root = scene.CreateObject("Debug Overlay");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScaleMode = CanvasScaleMode.SmallerRatio;
        canvas.SortOrder = 90;
        DebugOverlay overlay = root.AddComponent<DebugOverlay>();
        overlay.world = world;

        const int LINES = 11;
        SceneObject panel = scene.CreateObject("Panel", root.Transform);
        RawImage back = panel.AddComponent<RawImage>();
        back.Anchor = Vector2.Zero;
        back.Pivot = Vector2.Zero;
        back.Offset = new Vector2(8f, TOP);
        back.Size = new Vector2(WIDTH, 72f + (LINES * LINE_HEIGHT) + 12f);
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.ReceivesPointer = false;
        overlay.panel = panel;
        overlay.back = back;

        FrameTimeGraph graph = scene.CreateObject("Frame Times", panel.Transform).AddComponent<FrameTimeGraph>();
        graph.Anchor = Vector2.Zero;
        graph.Pivot = Vector2.Zero;
        graph.Offset = new Vector2(8f, 8f);
        graph.Size = new Vector2(WIDTH - 16f, 60f);
        overlay.graph = graph;

        for (int i = 0; i < LINES; i++)
        {
            Label line = scene.CreateObject("Line " + i, panel.Transform).AddComponent<Label>();
            line.Anchor = Vector2.Zero;
            line.Pivot = Vector2.Zero;
            line.Offset = new Vector2(10f, 76f + (i * LINE_HEIGHT));
            line.Size = new Vector2(WIDTH - 20f, LINE_HEIGHT);
            line.FontSize = 16f;
            line.Alignment = TextAlignment.Left;
            overlay.lines.Add(line);
        }

        panel.SetActive(false);
        return overlay;
    }

    /// <summary>Turns the overlay on or off, as its key does; it shows from the next frame call on.</summary>
    public void Toggle()
    {
        wanted = !wanted;
        nextText = 0;
        framesSinceText = 0;
        secondsSinceText = 0f;
        longestSinceText = 0f;
    }

    /// <summary>Called once per frame: the key, then the graph and, when due, the text.</summary>
    protected override void OnFrame()
    {
        if (Controls.Of(Host).WasPressed(Input, GameAction.DebugOverlay))
        {
            Toggle();
        }

        bool show = wanted && hiddenWhile?.Invoke() != true;
        if (show != panel.IsActiveSelf)
        {
            panel.SetActive(show);
        }

        float top = keepBelow is { Owner.IsActive: true } strip ? MathF.Max(TOP, strip.Offset.Y + strip.Size.Y + 6f) : TOP;
        back.Offset = back.Offset with { Y = top };

        float frame = Clock.UnscaledDeltaTime;
        framesSinceText++;
        secondsSinceText += frame;
        longestSinceText = MathF.Max(longestSinceText, frame);
        if (!panel.IsActiveSelf)
        {
            return;
        }

        graph.Add(frame);
        if (Input.WasPressed(OCCLUSION_KEY))
        {
            // For this run only; the stored setting stays the settings screen's.
            Host.Renderer.OcclusionCulling = !Host.Renderer.OcclusionCulling;
            nextText = 0;
        }

        if (Clock.TimeAsDouble >= nextText)
        {
            nextText = Clock.TimeAsDouble + TEXT_SECONDS;
            WriteText();
            framesSinceText = 0;
            secondsSinceText = 0f;
            longestSinceText = 0f;
        }
    }

    private void WriteText()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new List<string>(lines.Count);
        float fps = secondsSinceText > 0f ? framesSinceText / secondsSinceText : 0f;
        float average = framesSinceText > 0 ? secondsSinceText / framesSinceText * 1000f : 0f;
        text.Add(string.Format(c, "{0:0} fps   frame {1:0.0} ms   longest {2:0.0} ms", fps, average, longestSinceText * 1000f));

        Camera? camera = Host.MainCamera;
        if (camera != null)
        {
            Vector3 p = camera.Transform.Position;
            Vector3 f = camera.Transform.Forward;
            int bx = (int)MathF.Floor(p.X), by = (int)MathF.Floor(p.Y), bz = (int)MathF.Floor(p.Z);
            WorldCoordinates.Split(bx, bz, out Int2 chunk, out int lx, out int lz);
            text.Add(string.Format(c, "Position {0:0.00} {1:0.00} {2:0.00}", p.X, p.Y, p.Z));
            text.Add(string.Format(c, "Chunk {0} {1}   in chunk {2} {3} {4}", chunk.x, chunk.y, lx, by, lz));
            float yaw = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
            float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * (180f / MathF.PI);
            text.Add(string.Format(c, "Facing {0}   yaw {1:0.0}   pitch {2:0.0}", Compass(f), yaw, pitch));
        }

        Int3? aimed = player?.Interaction?.aimedCell;
        if (aimed is Int3 cell && world != null)
        {
            byte id = world.GetBlock(cell.x, cell.y, cell.z);
            text.Add(string.Format(c, "Aimed block {0} {1} {2}   {3}", cell.x, cell.y, cell.z, BlockNames.Of(id)));
        }
        else
        {
            text.Add("Aimed block none");
        }

        var chunks = world?.chunkManager;
        if (chunks?.chunkDataManager != null)
        {
            int load, unload, active;
            lock (chunks.shouldRenderLock)
            {
                (load, unload, active) = (chunks.loadQueue.Count, chunks.unloadQueue.Count, chunks.activeChunks.Count);
            }

            text.Add(string.Format(c, "Chunks: to load {0}   to unload {1}   to rebuild {2}", load, unload, chunks.modifiedRebuildQueue.Count));
            text.Add(string.Format(c, "Chunks: shown {0}   in memory {1}", active, chunks.chunkDataManager.GetChunksInMemoryCount()));
        }

        DrawStatistics draw = Host.Renderer.LastFrameStatistics;
        if (draw.SectionsConsidered > 0 || draw.DrawCalls > 0)
        {
            text.Add(string.Format(
                c,
                "Drawn: sections {0}/{1}   chunks {2}/{3}   {4} triangles   {5} calls   {6:0.0} ms",
                draw.SectionsDrawn,
                draw.SectionsConsidered,
                draw.ChunksDrawn,
                draw.ChunksConsidered,
                draw.Triangles,
                draw.DrawCalls,
                draw.DrawMilliseconds));
            text.Add(string.Format(
                c,
                "Culled: frustum {0}   occlusion {1} (O: {2})",
                draw.SectionsCulledByFrustum,
                draw.SectionsCulledByOcclusion,
                Host.Renderer.OcclusionCulling ? "on" : "off"));
        }
        else
        {
            text.Add(string.Format(c, "Occlusion culling {0} (O)", Host.Renderer.OcclusionCulling ? "on" : "off"));
        }

        text.Add(string.Format(
            c,
            "Memory: managed {0:0} MB   process {1:0} MB   collections {2}/{3}/{4}",
            GC.GetTotalMemory(false) / 1048576.0,
            Environment.WorkingSet / 1048576.0,
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2)));

        float widest = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            lines[i].Text = i < text.Count ? text[i] : "";
            widest = MathF.Max(widest, lines[i].PreferredSize.X);
        }

        // Never narrower than the graph, and wider when a line needs it.
        float width = MathF.Max(WIDTH, widest + 24f);
        back.Size = back.Size with { X = width };
        foreach (Label line in lines)
        {
            line.Size = line.Size with { X = width - 20f };
        }
    }

    /// <summary>The axis the view is closest to, as "+X", "-Z" and so on, ignoring up and down.</summary>
    private static string Compass(Vector3 forward) =>
        MathF.Abs(forward.X) >= MathF.Abs(forward.Z) ? (forward.X >= 0f ? "+X" : "-X") : (forward.Z >= 0f ? "+Z" : "-Z");
}
