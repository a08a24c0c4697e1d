namespace Blockfield.Engine;

/// <summary>
/// The folder where the game keeps its files (worlds, screenshots, settings).
/// By default a per-user data folder; the program sets it from <c>--data-dir</c>,
/// and the environment variable <c>BLOCKFIELD_DATA_DIR</c> overrides the default.
/// </summary>
public static class DataPath
{
    /// <summary>The environment variable that overrides the default data folder.</summary>
    public const string EnvironmentVariable = "BLOCKFIELD_DATA_DIR";

    // The folder set on this flow of control, so tests side by side each keep their own; the
    // process-wide copy serves code that runs where the setting's flow does not reach.
    private static readonly AsyncLocal<string?> flowDataPath = new();
    private static string? persistentDataPath;

    /// <summary>The persistent data path, without a trailing separator.</summary>
    public static string Persistent
    {
        get => flowDataPath.Value ?? (persistentDataPath ??= Default());
        set
        {
            string path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            flowDataPath.Value = path;
            persistentDataPath = path;
        }
    }

    /// <summary>Forgets an explicit setting so that the next read recomputes the default.</summary>
    public static void Reset()
    {
        flowDataPath.Value = null;
        persistentDataPath = null;
    }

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
