namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Game.Streaming;

/// <summary>The HUD's top-left line: the world seed, then the streaming manager's counts.</summary>
public static class SeedLabel
{
    /// <summary>"Seed: 1234 / Chunks (Q:8 R:0 A:256 M:396)": load queue, pending rebuilds, shown chunks, chunk data in memory.</summary>
    public static string Text(int seed, StreamingCounts counts) => string.Format(
        CultureInfo.InvariantCulture,
        "Seed: {0} / Chunks (Q:{1} R:{2} A:{3} M:{4})",
        seed,
        counts.loadQueue,
        counts.rebuilds,
        counts.shown,
        counts.inMemory);
}
