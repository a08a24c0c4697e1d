namespace Blockfield.AssetGen;

/// <summary>The plucked or struck voice that carries a piece's melody and arpeggios.</summary>
public enum Instrument
{
    /// <summary>Soft hammered strings: many harmonics, the upper ones dying first.</summary>
    Piano,
    /// <summary>Wooden bars: a round fundamental with the bar's high, quickly fading overtones.</summary>
    Marimba,
    /// <summary>Small metal bars: long ringing, slightly stretched overtones.</summary>
    Celesta,
}
