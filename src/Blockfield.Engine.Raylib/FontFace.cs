namespace Blockfield.Engine.Raylib;
/// <summary>The bytes of a font file and where they were read from.</summary>
public sealed record FontFace(string Path, byte[] Bytes);
