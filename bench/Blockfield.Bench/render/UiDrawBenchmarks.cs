using BenchmarkDotNet.Attributes;
using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Raylib_cs;

namespace Blockfield.Bench.Render;

/// <summary>
/// Drawing a HUD-sized interface list (41 commands: hotbar slots and items, touch buttons with
/// labels, two joysticks, a debug line, the crosshair) in the window, with the shipped font and the
/// installed one that covers Chinese as its fallback, if there is one. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiDrawBenchmarks
{
    private RaylibWindow? window;
    private UiRenderer ui = null!;
    private UiDrawList list = null!;

    [Params(false, true)]
    public bool ChineseFont { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        window = RaylibWindow.Open(hidden: true);
        var font = ChineseFont ? FontProvider.Load(window.Renderer, new[] { "跳跃飞行" }) : UiFont.BuiltIn(window.Renderer);

        // The Chinese glyphs come from the installed font, found in the background: measured once they are in.
        if (font.FallbackLookup is Task<FontFace?> lookup)
        {
            SpinWait.SpinUntil(() => lookup.IsCompleted, TimeSpan.FromMinutes(1));
            font.Refresh();
        }

        ui = new UiRenderer(window.Renderer, font);
        var atlas = new Engine.Rendering.Texture2D(128, 128) { Filter = FilterMode.Point };
        atlas.Apply();
        list = HudList(atlas, ChineseFont);
        ui.Draw(list);
        Rlgl.DrawRenderBatchActive();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui.Dispose();
        window?.Dispose();
    }

    /// <summary>The draw calls only: what the frame's CPU spends walking the list into raylib's batch.</summary>
    [Benchmark(Baseline = true)]
    public int DrawList()
    {
        ui.Draw(list);
        return list.Count;
    }

    /// <summary>The list drawn and the batch sent to OpenGL, as at the end of a frame (with a software GL, this includes its rasterising).</summary>
    [Benchmark]
    public int DrawListAndFlush()
    {
        ui.Draw(list);
        Rlgl.DrawRenderBatchActive();
        return list.Count;
    }

    private static UiDrawList HudList(Engine.Rendering.Texture2D atlas, bool chinese)
    {
        var list = new UiDrawList();
        for (int i = 0; i < 9; i++)
        {
            list.AddRectangle(new ScreenRect(400f + 52f * i, 650f, 48f, 48f), new Engine.Rendering.Color(0f, 0f, 0f, 0.5f));
            list.AddTexture(new ScreenRect(404f + 52f * i, 654f, 40f, 40f), atlas, new ScreenRect(16f * (i % 8), 0f, 16f, 16f), Engine.Rendering.Color.white);
        }

        string[] names = chinese ? new[] { "跳跃", "飞行", "Run", "Dig", "Place", "Menu" } : new[] { "Jump", "Fly", "Run", "Dig", "Place", "Menu" };
        for (int i = 0; i < names.Length; i++)
        {
            list.AddRectangle(new ScreenRect(1180f, 560f - 70f * i, 60f, 60f), new Engine.Rendering.Color(1f, 1f, 1f, 0.4f));
            list.AddText(new ScreenRect(1190f, 580f - 70f * i, 40f, 16f), names[i], 16f, Engine.Rendering.Color.white);
        }

        for (int i = 0; i < 2; i++)
        {
            list.AddTexture(new ScreenRect(60f + 900f * i, 480f, 160f, 160f), atlas, new ScreenRect(0f, 16f, 16f, 16f), new Engine.Rendering.Color(1f, 1f, 1f, 0.5f));
            list.AddTexture(new ScreenRect(110f + 900f * i, 530f, 60f, 60f), atlas, new ScreenRect(16f, 16f, 16f, 16f), Engine.Rendering.Color.white);
        }

        list.AddText(new ScreenRect(10f, 10f, 400f, 20f), "Seed 1234567 / Chunks (Q:0 R:0 A:256 M:324)", 20f, Engine.Rendering.Color.white);
        list.AddRectangle(new ScreenRect(636f, 356f, 8f, 8f), Engine.Rendering.Color.white);
        return list;
    }
}
