namespace Blockfield.AssetGen;

/// <summary>What makes one generated piece differ from the next.</summary>
/// <param name="Name">File name without extension.</param>
/// <param name="Folder">Folder under Audio/music.</param>
/// <param name="Seed">Seed of every random choice in the piece.</param>
/// <param name="Root">MIDI note of the key's tonic in the melody octave.</param>
/// <param name="Bpm">Beats per minute; a bar has four beats.</param>
/// <param name="Progression">Chords as major-scale degrees (0 = tonic), one per bar, repeated.</param>
/// <param name="Seconds">Target length; the piece takes the nearest whole number of bars.</param>
/// <param name="NoteDensity">Chance that an eighth-note slot of the melody holds a note.</param>
/// <param name="PadLevel">Loudness of the sustained chord pad relative to the melody.</param>
public sealed record MusicStyle(
    string Name,
    string Folder,
    ulong Seed,
    int Root,
    double Bpm,
    int[] Progression,
    double Seconds,
    Instrument Instrument,
    double NoteDensity,
    double PadLevel);
