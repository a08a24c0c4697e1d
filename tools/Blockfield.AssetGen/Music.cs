/*
 * Turns a fixed table of styles into WAV files, one per entry, by giving each style to its own
 * Composer and saving what it renders. The table entry holds what sets a piece apart, seed
 * included, so a new track needs just a new row.
 */
namespace Blockfield.AssetGen;

/// <summary>The music tracks: three for the game, one for creative play and two for the menu.</summary>
public static class Music
{
    // Chord degrees: 0 = I, 1 = ii, 3 = IV, 4 = V, 5 = vi.
    public static readonly MusicStyle[] Pieces =
    {
        new("meadow", "game", 0x6A3E01, 62, 66, new[] { 0, 4, 5, 3 }, 50, Instrument.Piano, 0.5, 1.0),
        new("riverbank", "game", 0x6A3E02, 65, 76, new[] { 5, 3, 0, 4 }, 46, Instrument.Marimba, 0.55, 0.9),
        new("long_shadows", "game", 0x6A3E03, 57, 60, new[] { 0, 3, 5, 4 }, 54, Instrument.Piano, 0.42, 1.1),
        new("workshop", "game/creative", 0x6A3E04, 60, 80, new[] { 0, 5, 1, 4 }, 48, Instrument.Celesta, 0.5, 0.8),
        new("hearth", "menu", 0x6A3E05, 64, 56, new[] { 0, 3, 0, 4 }, 52, Instrument.Piano, 0.36, 1.3),
        new("lantern", "menu", 0x6A3E06, 67, 64, new[] { 5, 3, 0, 4 }, 44, Instrument.Marimba, 0.42, 1.2),
    };

    /// <summary>
    /// Runs lazily: a piece is composed and saved when the caller asks for the next path, so
    /// nothing is written unless the result is enumerated.
    /// </summary>
    public static IEnumerable<string> Write(string musicDir)
    {
        foreach (MusicStyle piece in Pieces)
        {
            string dir = Path.Combine(musicDir, piece.Folder);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, piece.Name + ".wav");
            WavFile.Write(path, new Composer(piece).Render(), Composer.SAMPLE_RATE);
            yield return path;
        }
    }
}
