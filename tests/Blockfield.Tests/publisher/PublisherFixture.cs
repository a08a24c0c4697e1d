using Blockfield.Engine;
using Blockfield.Game.Publisher;

namespace Blockfield.Tests.Publisher;

/// <summary>A headless host with its settings in a temporary folder and a recording publisher host.</summary>
public abstract class PublisherFixture : IDisposable
{
    private readonly string previousDataPath = DataPath.Persistent;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bf-publisher-" + Guid.NewGuid().ToString("N"));

    protected PublisherFixture()
    {
        Directory.CreateDirectory(folder);
        DataPath.Persistent = folder;
        Host = Host.CreateHeadless();
        PublisherBridge.Current = Recorder;
    }

    protected Host Host { get; }

    protected RecordingPublisherHost Recorder { get; } = new();

    public void Dispose()
    {
        // Quitting writes the changed settings now, so the settings writer is not still at work in the
        // folder while it is deleted (a race that failed the delete with "Directory not empty").
        if (!Host.HasQuit)
        {
            Host.Quit();
            Host.RunFrame();
        }

        PublisherBridge.Current = null;
        DataPath.Persistent = previousDataPath;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file the writer thread still finishes is left in the temporary folder, as TempDataFolder does.
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> on a new object of the active scene, built like a scene's own.</summary>
    protected T Add<T>(string name, Action<T>? setUp = null, Transform? parent = null)
        where T : Component, new()
    {
        T component = null!;
        Host.Build(scene =>
        {
            component = scene.CreateObject(name, parent).AddComponent<T>();
            setUp?.Invoke(component);
        });
        return component;
    }

    /// <summary>Answers as a host would: calls <paramref name="method"/> on the object named <paramref name="objectName"/>.</summary>
    protected bool Answer(string objectName, string method, string value = "") => PublisherBridge.Deliver(Host, objectName, method, value);
}
