using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Rendering;
using Blockfield.Engine.UI;

/// <summary>
/// Draws the interface's <see cref="UiDrawList"/> over the frame, in window pixels and in list order:
/// filled rectangles, parts of textures with a tint, and text in the <see cref="Font"/>. Each engine
/// texture is uploaded once and again only when its <see cref="Engine.Rendering.Texture.Version"/> changes; a
/// texture that has not been drawn for a while is freed. A frame whose textures and characters were
/// all seen before allocates nothing. Main thread only, inside the window's frame, after the world.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Frames a cached texture may go undrawn before its GPU copy is freed.</summary>
    public const int UnusedFramesBeforeRelease = 600;

    private readonly BlockRenderer renderer;
    private readonly Dictionary<Engine.Rendering.Texture2D, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Rendering.Texture2D> released = new();
    private int frame;

    /// <summary>Draws with <paramref name="font"/>, which it then owns.</summary>
    public UiRenderer(BlockRenderer renderer, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(font);
        renderer.ThrowIfDisposed();
        this.renderer = renderer;
        Font = font;
        TextMetrics = new RaylibTextMetrics(font);
    }

    public UiFont Font { get; }

    /// <summary>Put this in the host's <c>Ui.TextMetrics</c> so layout measures with the font drawn here.</summary>
    public ITextMetrics TextMetrics { get; }

    /// <summary>Engine textures with a GPU copy held here.</summary>
    public int CachedTextureCount => textures.Count;

    /// <summary>Uploads of engine textures so far, first ones and those after a change.</summary>
    public int Uploads { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Draws every command of <paramref name="list"/>, later ones on top. Characters the font has not
    /// rasterised yet show as '?' for this frame and are in the glyphs from the next.
    /// </summary>
    public void Draw(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        renderer.ThrowIfDisposed();
        frame++;
        Font.Refresh();

        // Rectangles drawn from the font's atlas do not break the batch between shapes and text.
        var white = Font.WhitePixel;
        var shapesTexture = Raylib_cs.Raylib.GetShapesTexture();
        var shapesSource = Raylib_cs.Raylib.GetShapesTextureRectangle();
        if (white.HasValue)
        {
            Raylib_cs.Raylib.SetShapesTexture(Font.Texture, white.Value);
        }

        try
        {
            DrawCommands(list.Commands);
        }
        finally
        {
            if (white.HasValue)
            {
                Raylib_cs.Raylib.SetShapesTexture(shapesTexture, shapesSource);
            }
        }

        if (frame % UnusedFramesBeforeRelease == 0)
        {
            ReleaseUnused();
        }
    }

    private void DrawCommands(ReadOnlySpan<UiDrawCommand> commands)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly UiDrawCommand command = ref commands[i];
            switch (command.kind)
            {
                case UiDrawKind.Rectangle:
                    Raylib_cs.Raylib.DrawRectangleRec(ToRectangle(command.rect), ToColor(command.color));
                    break;
                case UiDrawKind.TexturedRectangle:
                    if (command.texture != null)
                    {
                        DrawTexture(command);
                    }

                    break;
                case UiDrawKind.Text:
                    if (command.text != null && command.fontSize > 0f)
                    {
                        Font.Draw(command.text, new Vector2(MathF.Round(command.rect.x), MathF.Round(command.rect.y)), command.fontSize, ToColor(command.color));
                    }

                    break;
            }
        }
    }

    /// <summary>Frees the GPU copies of every engine texture drawn so far; later draws upload them again.</summary>
    public void ReleaseTextures()
    {
        foreach (var cached in textures.Values)
        {
            cached.gpu.Dispose();
        }

        textures.Clear();
    }

    /// <summary>Frees the textures' GPU copies and the font.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        ReleaseTextures();
        Font.Dispose();
        IsDisposed = true;
    }

    private void DrawTexture(in UiDrawCommand command)
    {
        var texture = command.texture!;
        if (!textures.TryGetValue(texture, out var cached))
        {
            cached = new CachedTexture();
            textures.Add(texture, cached);
        }

        if (cached.gpu == null || cached.version != texture.Version)
        {
            cached.gpu?.Dispose();
            cached.gpu = renderer.CreateTexture(texture.PixelData, texture.Width, texture.Height, texture.Filter == FilterMode.Point, texture.MipLevels);
            cached.version = texture.Version;
            Uploads++;
        }

        cached.lastFrame = frame;
        var source = command.source;
        Raylib_cs.Raylib.DrawTexturePro(
            cached.gpu.Texture,
            new Rectangle(source.x, source.y, source.width, source.height),
            ToRectangle(command.rect),
            Vector2.Zero,
            0f,
            ToColor(command.color));
    }

    private void ReleaseUnused()
    {
        foreach (var (texture, cached) in textures)
        {
            if (frame - cached.lastFrame >= UnusedFramesBeforeRelease)
            {
                released.Add(texture);
            }
        }

        foreach (var texture in released)
        {
            textures.Remove(texture, out var cached);
            cached!.gpu.Dispose();
        }

        released.Clear();
    }

    private static Rectangle ToRectangle(in ScreenRect rect) => new(rect.x, rect.y, rect.width, rect.height);

    private static RlColor ToColor(in Engine.Rendering.Color color)
    {
        Color32 c = color.ToColor32();
        return new RlColor(c.r, c.g, c.b, c.a);
    }

    private sealed class CachedTexture
    {
        public GpuTexture gpu = null!;
        public int version;
        public int lastFrame;
    }
}
