using System.Diagnostics;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// The font the interface draws with: the face shipped inside this library, so text looks the same on
/// every machine, with an installed font that covers Chinese as the fallback for the characters the
/// shipped face lacks. The installed font is looked for in the background, so the first frame never
/// waits for fontconfig.
/// </summary>
public static class FontProvider
{
    /// <summary>The shipped face (DejaVu Sans, whose licence lies beside it in the source and the program's folder).</summary>
    public const string ShippedFontName = "DejaVuSans.ttf";

    private const string ShippedResource = "Blockfield.Engine.Raylib.Fonts." + ShippedFontName;

    /// <summary>Where fontconfig says Chinese is covered, as <c>fc-list :lang=zh file</c> lists it.</summary>
    public const string ChineseFontQuery = ":lang=zh";

    // A first run may build fontconfig's cache, which takes a few seconds on a slow disk.
    private const int FontconfigTimeoutMilliseconds = 10_000;

    /// <summary>
    /// The file of an installed font that covers Chinese, or null when there is none or fontconfig is
    /// missing. A regular face is preferred over bold or light ones, then the shortest path, so the
    /// choice does not depend on the order fontconfig lists them in.
    /// </summary>
    public static string? FindChineseFontFile()
    {
        // fc-match always names some font, even one without Chinese glyphs, so the list of fonts
        // that cover the language decides, and fc-match only breaks ties among them.
        var listed = RunFontconfig("fc-list", ChineseFontQuery, "file");
        if (listed == null)
        {
            return null;
        }

        var files = new List<string>();
        foreach (var line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string file = line.TrimEnd(':').Trim();
            if (file.Length > 0 && IsLoadable(file) && !files.Contains(file))
            {
                files.Add(file);
            }
        }

        if (files.Count == 0)
        {
            return null;
        }

        string? matched = RunFontconfig("fc-match", "-f", "%{file}", ChineseFontQuery)?.Trim();
        if (matched != null && files.Contains(matched))
        {
            return matched;
        }

        files.Sort((a, b) =>
        {
            int byWeight = IsPlainFace(b).CompareTo(IsPlainFace(a));
            return byWeight != 0 ? byWeight : a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
        });
        return files[0];
    }

    /// <summary>The bytes of the shipped face.</summary>
    public static byte[] ShippedFace()
    {
        using Stream stream = typeof(FontProvider).Assembly.GetManifestResourceStream(ShippedResource)
            ?? throw new InvalidDataException($"The interface font {ShippedFontName} is missing from {typeof(FontProvider).Assembly.GetName().Name}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The font for the interface: the shipped face at once, with the installed Chinese font taken in
    /// as its fallback once the background search has found it; see <see cref="UiFont"/>.
    /// </summary>
    public static UiFont Load(BlockRenderer renderer, IEnumerable<string> texts) =>
        Load(renderer, texts, FindChineseFontFace);

    /// <summary>As <see cref="Load(BlockRenderer, IEnumerable{string})"/>, with the fallback found by <paramref name="findFallback"/> on a pool thread.</summary>
    public static UiFont Load(BlockRenderer renderer, IEnumerable<string> texts, Func<FontFace?> findFallback)
    {
        UiFont font;
        try
        {
            font = UiFont.FromFace(renderer, ShippedFontName, ShippedFace(), texts);
        }
        catch (InvalidDataException e)
        {
            // Only a broken build lacks the face; the game still shows its text in raylib's font.
            Log.Warning($"The interface font could not be loaded ({e.Message}); the built-in font is used.");
            return UiFont.BuiltIn(renderer);
        }

        font.UseFallbackWhenFound(Task.Run(findFallback));
        return font;
    }

    /// <summary>The installed font that covers Chinese, read whole; null when there is none or it cannot be read.</summary>
    public static FontFace? FindChineseFontFace()
    {
        string? file = FindChineseFontFile();
        if (file == null)
        {
            return null;
        }

        try
        {
            return new FontFace(file, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {file} could not be read ({e.Message}); Chinese text shows as '?'.");
            return null;
        }
    }

    private static bool IsLoadable(string file)
    {
        // raylib reads TrueType and OpenType outlines; a collection is opened at its first face.
        string extension = Path.GetExtension(file).ToLowerInvariant();
        return extension is ".ttf" or ".otf" or ".ttc" && File.Exists(file);
    }

    private static bool IsPlainFace(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
        return !(name.Contains("bold") || name.Contains("light") || name.Contains("thin") || name.Contains("black")
            || name.Contains("medium") || name.Contains("mono") || name.Contains("serif"));
    }

    private static string? RunFontconfig(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            // Read while waiting, so a full pipe cannot stall the program and a stuck one cannot stall the start.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FontconfigTimeoutMilliseconds))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this system.
            return null;
        }
    }
}
