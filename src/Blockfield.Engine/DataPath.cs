namespace Blockfield.Engine;

/// <summary>
/// The folder where the game keeps its files (worlds, screenshots, settings).
/// By default a per-user data folder; the program sets it from <c>--data-dir</c>,
/// and the environment variable <c>BLOCKFIELD_DATA_DIR</c> overrides the default.
/// </summary>
public static class DataPath
{
    public const string EnvironmentVariable = "BLOCKFIELD_DATA_DIR";

    private static string? persistentDataPath;

    /// <summary>The persistent data path, without a trailing separator.</summary>
    public static string Persistent
    {
        get => persistentDataPath ??= Default();
        set => persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>Forgets an explicit setting so that the next read recomputes the default.</summary>
    public static void Reset() => persistentDataPath = null;

    /// <summary>
    /// The environment variable when set, else the platform's per-user data folder
    /// ($XDG_DATA_HOME or ~/.local/share on Linux) with a "Blockfield" folder in it.
    /// </summary>
    public static string Default()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(fromEnvironment));
        }

        string baseFolder;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        return Path.Combine(baseFolder, "Blockfield");
    }
}
