using BenchmarkDotNet.Attributes;
using Blockfield.Engine.Raylib;

namespace Blockfield.Bench.Render;

/// <summary>
/// What the window's first frame waits for to have a font. Before: fontconfig's search for a font
/// that covers Chinese (two processes), then that font rasterised. Now: the shipped face rasterised;
/// the search runs on a pool thread and is not waited for. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FontStartBenchmarks
{
    private RaylibWindow? window;

    [GlobalSetup]
    public void Setup() => window = RaylibWindow.Open(hidden: true);

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    [Benchmark(Baseline = true)]
    public int SearchThenInstalledFont()
    {
        string? file = FontProvider.FindChineseFontFile();
        using UiFont font = file != null ? UiFont.FromFile(window!.Renderer, file, []) : UiFont.BuiltIn(window!.Renderer);
        return font.GlyphCount;
    }

    [Benchmark]
    public int ShippedFace()
    {
        using UiFont font = FontProvider.Load(window!.Renderer, [], () => null);
        return font.GlyphCount;
    }
}
