using System.Globalization;
using Blockfield.Engine;

namespace Blockfield;

/// <summary>
/// Prints the renderer's counts once a second for <c>--draw-stats</c>, averaged over the frames of
/// that second: <c>draw fps 31.2 frame ms 32.1 sections 812/4096 chunks 301/1024 triangles 1234567 calls 900</c>.
/// </summary>
public sealed class DrawStatsReporter(TextWriter output)
{
    private int frames;
    private double seconds;
    private long sectionsDrawn, sectionsConsidered, chunksDrawn, chunksConsidered, triangles, calls;

    /// <summary>Adds one frame that took <paramref name="frameSeconds"/> of wall-clock time; prints when a second is full.</summary>
    public void Frame(in DrawStatistics stats, double frameSeconds)
    {
        frames++;
        seconds += frameSeconds;
        sectionsDrawn += stats.SectionsDrawn;
        sectionsConsidered += stats.SectionsConsidered;
        chunksDrawn += stats.ChunksDrawn;
        chunksConsidered += stats.ChunksConsidered;
        triangles += stats.Triangles;
        calls += stats.DrawCalls;
        if (seconds >= 1.0)
        {
            output.WriteLine(Line());
            output.Flush();
            frames = 0;
            seconds = 0;
            sectionsDrawn = sectionsConsidered = chunksDrawn = chunksConsidered = triangles = calls = 0;
        }
    }

    /// <summary>The line for the frames added since the last one printed.</summary>
    public string Line()
    {
        int n = Math.Max(1, frames);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"draw fps {frames / Math.Max(seconds, 1e-9):0.0} frame ms {seconds * 1000.0 / n:0.0} sections {Mean(sectionsDrawn, n)}/{Mean(sectionsConsidered, n)} chunks {Mean(chunksDrawn, n)}/{Mean(chunksConsidered, n)} triangles {Mean(triangles, n)} calls {Mean(calls, n)}");
    }

    private static long Mean(long sum, int frames) => (long)Math.Round(sum / (double)frames, MidpointRounding.AwayFromZero);
}
