using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>
/// The folder of the game's resources (textures, sounds): "Resources" beside the program when it
/// is installed, else the repository's "assets/Resources" found upwards from the program.
/// </summary>
public static class SceneResources
{
    private static string? root;

    /// <summary>The resource folder; throws when there is none.</summary>
    public static string Root => root ??= Find() ?? throw new DirectoryNotFoundException(
        "The game's resources were not found: expected a 'Resources' folder beside the program or 'assets/Resources' above it.");

    /// <summary>Reads the PNG image at <paramref name="path"/> (relative to the resource folder, without extension).</summary>
    public static Texture2D LoadTexture(string path) => Texture2D.Load(Path.Combine(Root, path + ".png"));

    private static string? Find()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "assets", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
