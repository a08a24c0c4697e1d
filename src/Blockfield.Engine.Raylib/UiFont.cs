using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture2D = Raylib_cs.Texture2D;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// The glyphs the interface draws text with: a font face rasterised at <see cref="BaseSize"/> pixels for
/// the characters asked for so far, or raylib's own small font. A face may get a fallback face, which
/// gives only the characters the first one lacks; it can arrive later (found in the background), and
/// the glyphs are rasterised again then. Text is laid out the same way for measuring and drawing (one
/// font size per line, each glyph's advance plus the font's spacing), so labels are placed exactly
/// where their text is drawn. A character no face has shows as '?'.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    /// <summary>Pixel size a font file is rasterised at; the interface draws from 14 to about 48 pixels.</summary>
    public const int FileBaseSize = 40;

    private const int FilePadding = 2;
    private const int Missing = -1;
    private const int FirstPrintable = 32;
    private const int LastPrintable = 126;

    private readonly BlockRenderer renderer;
    private readonly byte[]? face;
    private readonly HashSet<int> wanted = new();
    private readonly int[] asciiGlyphs = new int[128];
    private readonly Dictionary<int, int> otherGlyphs = new();
    private Glyph[] glyphs = Array.Empty<Glyph>();
    private GpuTexture? atlas;
    private RlTexture2D texture;
    private int fallback = Missing;
    private float glyphPadding;
    private bool rebuildPending;
    private byte[]? fallbackFace;
    private Task<FontFace?>? pendingFallback;

    private UiFont(BlockRenderer renderer, string? file, byte[]? face)
    {
        this.renderer = renderer;
        FilePath = file;
        this.face = face;
    }

    /// <summary>Where the face came from (a file path, or the name of a face shipped with the program); null for raylib's own font.</summary>
    public string? FilePath { get; }

    public bool IsBuiltIn => face == null;

    /// <summary>The file of the fallback face in use, or null while there is none (yet).</summary>
    public string? FallbackPath { get; private set; }

    /// <summary>The search for a fallback face while it runs; null when none was asked for or it was taken in.</summary>
    public Task<FontFace?>? FallbackLookup => pendingFallback;

    /// <summary>Pixel size the glyphs were rasterised at; drawing scales them by font size / base size.</summary>
    public int BaseSize { get; private set; }

    /// <summary>Extra advance after each glyph, in base-size pixels.</summary>
    public float Spacing { get; private set; }

    public int GlyphCount => glyphs.Length;

    /// <summary>How many times the glyphs were rasterised from the font file (new characters start a build).</summary>
    public int Builds { get; private set; }

    public bool IsDisposed { get; private set; }

    internal RlTexture2D Texture => texture;

    /// <summary>A white atlas pixel with white around it, for drawing rectangles from the atlas; null when there is none.</summary>
    internal Rectangle? WhitePixel { get; private set; }

    /// <summary>
    /// A font file (TrueType, OpenType or the first face of a collection) with the printable ASCII
    /// characters and those of <paramref name="texts"/>; later texts add theirs through <see cref="Require"/>.
    /// </summary>
    public static UiFont FromFile(BlockRenderer renderer, string file, IEnumerable<string> texts)
    {
        renderer.ThrowIfDisposed();
        return FromFace(renderer, file, File.ReadAllBytes(file), texts);
    }

    /// <summary>A face given as bytes (see <see cref="FromFile"/>); <paramref name="name"/> says where it came from.</summary>
    public static UiFont FromFace(BlockRenderer renderer, string name, byte[] face, IEnumerable<string> texts)
    {
        renderer.ThrowIfDisposed();
        byte[] single = FontFile.FirstFace(face) ?? throw new InvalidDataException("not a TrueType or OpenType font");
        var font = new UiFont(renderer, name, single);
        for (int c = FirstPrintable; c <= LastPrintable; c++)
        {
            font.wanted.Add(c);
        }

        foreach (var text in texts)
        {
            font.AddCodepoints(text);
        }

        font.Rebuild();
        return font;
    }

    /// <summary>
    /// Takes the face that <paramref name="lookup"/> finds as the fallback for characters this face
    /// lacks, in the first <see cref="Refresh"/> after the lookup has finished. Drawing never waits for
    /// it: until then those characters show as '?'. A lookup that finds nothing or fails leaves them so.
    /// </summary>
    public void UseFallbackWhenFound(Task<FontFace?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        if (face == null)
        {
            return;
        }

        pendingFallback = lookup;
        TakeFinishedFallback();
    }

    /// <summary>raylib's own font: printable ASCII and part of Latin-1, drawn as crisp pixels.</summary>
    public static UiFont BuiltIn(BlockRenderer renderer)
    {
        renderer.ThrowIfDisposed();
        var font = new UiFont(renderer, null, null);
        Font builtIn = Raylib_cs.Raylib.GetFontDefault();
        font.BaseSize = builtIn.BaseSize;
        // One base pixel between glyphs, as raylib spaces its own font.
        font.Spacing = 1f;
        font.texture = builtIn.Texture;
        font.TakeGlyphs(builtIn.Glyphs, builtIn.Recs, builtIn.GlyphCount, builtIn.GlyphPadding);
        return font;
    }

    /// <summary>Whether <paramref name="codepoint"/> is drawn with a glyph of its own rather than '?'.</summary>
    public bool HasGlyph(int codepoint) => IndexOf(codepoint) != Missing;

    /// <summary>
    /// Asks for the characters of <paramref name="text"/>. A font file takes in new ones at the next
    /// <see cref="Refresh"/>; true when there were any. raylib's own font cannot grow.
    /// </summary>
    public bool Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (face == null)
        {
            return false;
        }

        bool added = AddCodepoints(text);
        rebuildPending |= added;
        return added;
    }

    /// <summary>Rasterises the font again if <see cref="Require"/> added characters since the last build.</summary>
    public void Refresh()
    {
        TakeFinishedFallback();
        if (rebuildPending)
        {
            Rebuild();
        }
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels; '\n' starts a line.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        float scale = fontSize / BaseSize;
        float widest = 0f;
        float line = 0f;
        int lines = 1;
        int onLine = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = NextCodepoint(text, ref i);
            if (codepoint == '\n')
            {
                widest = MathF.Max(widest, LineWidth(line, onLine, scale));
                line = 0f;
                onLine = 0;
                lines++;
                continue;
            }

            int index = GlyphIndex(codepoint);
            if (index == Missing)
            {
                continue;
            }

            line += glyphs[index].advance;
            onLine++;
        }

        widest = MathF.Max(widest, LineWidth(line, onLine, scale));
        return new Vector2(widest, lines * fontSize);
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left corner at <paramref name="origin"/>; returns true
    /// when a character had no glyph (and was asked for, for a font file).
    /// </summary>
    internal bool Draw(string text, Vector2 origin, float fontSize, RlColor tint)
    {
        float scale = fontSize / BaseSize;
        float padding = glyphPadding * scale;
        float x = origin.X;
        float y = origin.Y;
        bool missed = false;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = NextCodepoint(text, ref i);
            if (codepoint == '\n')
            {
                x = origin.X;
                y += fontSize;
                continue;
            }

            int index = IndexOf(codepoint);
            if (index == Missing)
            {
                missed = true;
                if (face != null && wanted.Add(codepoint))
                {
                    rebuildPending = true;
                }

                index = fallback;
                if (index == Missing)
                {
                    continue;
                }
            }

            ref readonly Glyph glyph = ref glyphs[index];
            if (glyph.source.Width > 0f)
            {
                var dest = new Rectangle(
                    x + glyph.offsetX * scale - padding,
                    y + glyph.offsetY * scale - padding,
                    glyph.source.Width * scale + 2f * padding,
                    glyph.source.Height * scale + 2f * padding);
                var source = new Rectangle(
                    glyph.source.X - glyphPadding,
                    glyph.source.Y - glyphPadding,
                    glyph.source.Width + 2f * glyphPadding,
                    glyph.source.Height + 2f * glyphPadding);
                Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
            }

            x += (glyph.advance + Spacing) * scale;
        }

        return missed;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        atlas?.Dispose();
        atlas = null;
        IsDisposed = true;
    }

    private void TakeFinishedFallback()
    {
        if (pendingFallback is not { IsCompleted: true } done)
        {
            return;
        }

        pendingFallback = null;
        if (!done.IsCompletedSuccessfully)
        {
            Log.Warning($"Looking for a fallback font failed ({done.Exception?.GetBaseException().Message}); characters the interface font lacks show as '?'.");
            return;
        }

        if (done.Result is not FontFace found || FontFile.FirstFace(found.Bytes) is not byte[] single)
        {
            return;
        }

        fallbackFace = single;
        FallbackPath = found.Path;

        // Only characters already asked for and still without a glyph need the new face.
        foreach (int codepoint in wanted)
        {
            if (IndexOf(codepoint) == Missing && !IsSurrogateOrControl(codepoint))
            {
                rebuildPending = true;
                break;
            }
        }
    }

    private float LineWidth(float advances, int count, float scale) =>
        count == 0 ? 0f : (advances + Spacing * (count - 1)) * scale;

    /// <summary>The glyph drawn for a codepoint: its own, else '?', else none.</summary>
    private int GlyphIndex(int codepoint)
    {
        int index = IndexOf(codepoint);
        return index != Missing ? index : fallback;
    }

    private int IndexOf(int codepoint)
    {
        if ((uint)codepoint < (uint)asciiGlyphs.Length)
        {
            return asciiGlyphs[codepoint];
        }

        return otherGlyphs.TryGetValue(codepoint, out int index) ? index : Missing;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    private bool AddCodepoints(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = NextCodepoint(text, ref i);
            if (codepoint >= FirstPrintable && !char.IsControl((char)Math.Min(codepoint, char.MaxValue)))
            {
                added |= wanted.Add(codepoint);
            }
        }

        return added;
    }

    private void Rebuild()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        renderer.ThrowIfDisposed();
        rebuildPending = false;
        int[] codepoints = wanted.Where(c => c >= FirstPrintable && !IsSurrogateOrControl(c)).Order().ToArray();
        int count = codepoints.Length;
        GlyphInfo* loaded = LoadGlyphs(face!, codepoints);
        GlyphInfo* extra = null;
        int extraCount = 0;
        GlyphInfo* combined = null;
        Rectangle* recs = null;
        RlImage image = default;
        try
        {
            GlyphInfo* packed = loaded;
            if (fallbackFace != null)
            {
                int[] lacking = Enumerable.Range(0, count).Where(i => IsEmpty(loaded[i])).Select(i => codepoints[i]).ToArray();
                if (lacking.Length > 0)
                {
                    extra = LoadGlyphs(fallbackFace, lacking);
                    extraCount = lacking.Length;

                    // One atlas for both faces: the first face's glyphs, with the gaps filled from the
                    // fallback. The images stay owned by their own loads and are freed with them.
                    combined = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
                    int next = 0;
                    for (int i = 0; i < count; i++)
                    {
                        combined[i] = IsEmpty(loaded[i]) ? extra[next++] : loaded[i];
                    }

                    packed = combined;
                }
            }

            // Pack method 0 places glyphs in rows; it is raylib's default for loaded fonts.
            image = Raylib_cs.Raylib.GenImageFontAtlas(packed, &recs, count, FileBaseSize, FilePadding, 0);
            if (image.Data == null || recs == null)
            {
                throw new InvalidDataException("raylib could not pack the font's glyphs");
            }

            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<Color32>(image.Data, image.Width * image.Height);
            bool white = MarkWhiteCorner(pixels, image.Width, image.Height);
            var uploaded = renderer.CreateTexture(pixels, image.Width, image.Height, pointFilter: false);

            // Draws still queued may sample the old atlas; they go out before it is freed.
            Rlgl.DrawRenderBatchActive();
            atlas?.Dispose();
            atlas = uploaded;
            texture = uploaded.Texture;
            BaseSize = FileBaseSize;
            Spacing = 0f;
            WhitePixel = white ? new Rectangle(image.Width - 2, image.Height - 2, 1, 1) : null;
            TakeGlyphs(packed, recs, count, FilePadding);
            Builds++;
        }
        finally
        {
            if (recs != null)
            {
                Raylib_cs.Raylib.MemFree(recs);
            }

            if (image.Data != null)
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }

            if (combined != null)
            {
                Raylib_cs.Raylib.MemFree(combined);
            }

            if (extra != null)
            {
                Raylib_cs.Raylib.UnloadFontData(extra, extraCount);
            }

            Raylib_cs.Raylib.UnloadFontData(loaded, count);
        }
    }

    private static GlyphInfo* LoadGlyphs(byte[] fontFace, int[] codepoints)
    {
        GlyphInfo* loaded;
        fixed (byte* data = fontFace)
        fixed (int* wantedCodepoints = codepoints)
        {
            loaded = Raylib_cs.Raylib.LoadFontData(data, fontFace.Length, FileBaseSize, wantedCodepoints, codepoints.Length, FontType.Default);
        }

        return loaded != null ? loaded : throw new InvalidDataException("raylib could not read the font's glyphs");
    }

    /// <summary>A codepoint the face lacks comes back without an image and without an advance.</summary>
    private static bool IsEmpty(in GlyphInfo info) =>
        info.Value != ' ' && info.AdvanceX == 0 && (info.Image.Data == null || info.Image.Width == 0);

    /// <summary>
    /// Makes the atlas's bottom-right 3 x 3 pixels white unless a glyph uses them, so rectangles can be
    /// drawn from the atlas too and the interface's shapes and text share one draw call.
    /// </summary>
    private static bool MarkWhiteCorner(Span<Color32> pixels, int width, int height)
    {
        if (width < 3 || height < 3)
        {
            return false;
        }

        var opaqueWhite = new Color32(255, 255, 255, 255);
        for (int y = height - 3; y < height; y++)
        {
            for (int x = width - 3; x < width; x++)
            {
                var p = pixels[y * width + x];
                if (p.a != 0 && !p.Equals(opaqueWhite))
                {
                    return false;
                }
            }
        }

        for (int y = height - 3; y < height; y++)
        {
            pixels.Slice(y * width + width - 3, 3).Fill(opaqueWhite);
        }

        return true;
    }

    private static bool IsSurrogateOrControl(int codepoint) =>
        (codepoint >= 0xD800 && codepoint <= 0xDFFF) || (codepoint < 0x10000 && char.IsControl((char)codepoint));

    private void TakeGlyphs(GlyphInfo* infos, Rectangle* recs, int count, int padding)
    {
        glyphPadding = padding;
        Array.Fill(asciiGlyphs, Missing);
        otherGlyphs.Clear();
        glyphs = new Glyph[count];
        for (int i = 0; i < count; i++)
        {
            GlyphInfo info = infos[i];
            Rectangle rec = recs[i];
            // A codepoint the font file lacks comes back without an image and without an advance.
            if (info.Value != ' ' && info.AdvanceX == 0 && (info.Image.Data == null || info.Image.Width == 0) && rec.Width <= 0f)
            {
                continue;
            }

            glyphs[i] = new Glyph
            {
                source = rec,
                offsetX = info.OffsetX,
                offsetY = info.OffsetY,
                advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
            };
            if ((uint)info.Value < (uint)asciiGlyphs.Length)
            {
                asciiGlyphs[info.Value] = i;
            }
            else
            {
                otherGlyphs[info.Value] = i;
            }
        }

        fallback = IndexOf('?');
    }

    private struct Glyph
    {
        public Rectangle source;
        public float offsetX;
        public float offsetY;
        public float advance;
    }
}
