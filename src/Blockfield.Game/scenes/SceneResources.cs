namespace Blockfield.Game.Scenes;
/// <summary>
/// Finds the folder of the game's resources (textures, sounds): "Resources" beside the program when
/// it is installed, else the repository's "assets/Resources" found upwards from the program.
/// </summary>
public static class SceneResources
{
    /// <summary>The resource folder, or null when there is none.</summary>
    public static string? Find()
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
