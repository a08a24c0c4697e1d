using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;

namespace Blockfield.Engine.Raylib;

// The engine has its own Color and Texture2D; here the names mean raylib's.
using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws the interface's draw list over the window: rectangles, textured rectangles (each engine
/// texture uploaded once and again when its <see cref="Texture.Version"/> changes, with its own
/// filter) and text in raylib's default font, centred on the block the layout measured for it.
/// Nothing is allocated per frame once every texture and text has been seen.
/// </summary>
public sealed unsafe class UiOverlay : IDisposable
{
    // Texts seen before, as zero-terminated UTF-8; labels keep their string instances, so the cache stays small.
    private const int MAX_CACHED_TEXTS = 512;

    private readonly BlockRenderer blocks;
    private readonly Dictionary<Blockfield.Engine.Texture2D, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, byte[]> texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Blockfield.Engine.Texture2D> unused = new();
    private int frame;

    public UiOverlay(BlockRenderer blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        this.blocks = blocks;
    }

    /// <summary>Textures kept on the GPU for the interface.</summary>
    public int TexturesKept => textures.Count;

    /// <summary>Draws every command in order; call between the window's begin and end of frame, after the cameras.</summary>
    public void Draw(UiDrawList list)
    {
        frame++;
        ReadOnlySpan<UiDrawCommand> commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly UiDrawCommand c = ref commands[i];
            switch (c.kind)
            {
                case UiDrawKind.Rectangle:
                    Raylib_cs.Raylib.DrawRectangleRec(ToRectangle(c.rect), ToColor(c.color));
                    break;
                case UiDrawKind.TexturedRectangle:
                    DrawTexture(c);
                    break;
                case UiDrawKind.Text:
                    DrawText(c);
                    break;
            }
        }

        if (frame % 120 == 0)
        {
            ReleaseUnused();
        }
    }

    public void Dispose()
    {
        foreach (Uploaded entry in textures.Values)
        {
            entry.gpu.Dispose();
        }

        textures.Clear();
        texts.Clear();
    }

    private void DrawTexture(in UiDrawCommand c)
    {
        Blockfield.Engine.Texture2D texture = c.texture!;
        if (!textures.TryGetValue(texture, out Uploaded? entry) || entry.version != texture.Version || entry.filter != texture.Filter)
        {
            entry?.gpu.Dispose();
            GpuTexture gpu = blocks.CreateTexture(texture.PixelData, texture.Width, texture.Height, pointFilter: texture.Filter == FilterMode.Point);
            entry = new Uploaded(gpu, texture.Version, texture.Filter);
            textures[texture] = entry;
        }

        entry.lastUsed = frame;
        var source = new Rectangle(c.source.x, c.source.y, c.source.width, c.source.height);
        Raylib_cs.Raylib.DrawTexturePro(entry.gpu.Texture, source, ToRectangle(c.rect), Vector2.Zero, 0f, ToColor(c.color));
    }

    private void DrawText(in UiDrawCommand c)
    {
        byte[] utf8 = Utf8(c.text!);
        float size = MathF.Max(1f, c.fontSize);
        float spacing = size / 10f;
        Font font = Raylib_cs.Raylib.GetFontDefault();
        fixed (byte* text = utf8)
        {
            Vector2 measured = Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing);
            var position = new Vector2(
                MathF.Round(c.rect.x + ((c.rect.width - measured.X) * 0.5f)),
                MathF.Round(c.rect.y + ((c.rect.height - measured.Y) * 0.5f)));
            Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)text, position, size, spacing, ToColor(c.color));
        }
    }

    private byte[] Utf8(string text)
    {
        if (texts.TryGetValue(text, out byte[]? bytes))
        {
            return bytes;
        }

        if (texts.Count >= MAX_CACHED_TEXTS)
        {
            texts.Clear();
        }

        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        texts[text] = bytes;
        return bytes;
    }

    private void ReleaseUnused()
    {
        foreach (KeyValuePair<Blockfield.Engine.Texture2D, Uploaded> pair in textures)
        {
            if (frame - pair.Value.lastUsed > 120)
            {
                unused.Add(pair.Key);
            }
        }

        foreach (Blockfield.Engine.Texture2D texture in unused)
        {
            textures[texture].gpu.Dispose();
            textures.Remove(texture);
        }

        unused.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Rectangle ToRectangle(ScreenRect r) => new(r.x, r.y, r.width, r.height);

    private static RlColor ToColor(Blockfield.Engine.Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    private sealed class Uploaded(GpuTexture gpu, int version, FilterMode filter)
    {
        public readonly GpuTexture gpu = gpu;
        public readonly int version = version;
        public readonly FilterMode filter = filter;
        public int lastUsed;
    }
}
