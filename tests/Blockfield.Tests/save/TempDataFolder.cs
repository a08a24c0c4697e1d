namespace Blockfield.Tests.Save;

/// <summary>A fresh data folder for one test, deleted with everything in it afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = Directory.CreateTempSubdirectory("bf-save-").FullName;
    }

    public string Path { get; }

    public string Worlds => Path + "/Worlds";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
