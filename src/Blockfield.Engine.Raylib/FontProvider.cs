using System.Diagnostics;

namespace Blockfield.Engine.Raylib;

/// <summary>
/// Finds the font the interface draws with: an installed font that covers Chinese, found through
/// fontconfig, so the game's Chinese labels show their glyphs; without one, raylib's own font.
/// </summary>
public static class FontProvider
{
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

    /// <summary>The font for the interface: the Chinese one if installed, else raylib's own; see <see cref="UiFont"/>.</summary>
    public static UiFont Load(BlockRenderer renderer, IEnumerable<string> texts)
    {
        string? file = FindChineseFontFile();
        if (file != null)
        {
            try
            {
                return UiFont.FromFile(renderer, file, texts);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"Font {file} could not be loaded ({e.Message}); the built-in font is used.");
            }
        }

        return UiFont.BuiltIn(renderer);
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
