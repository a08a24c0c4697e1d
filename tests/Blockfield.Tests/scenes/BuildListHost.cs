using Blockfield.Engine;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Tests.Publisher;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Scenes;

/// <summary>
/// A headless host with the build's scenes, a data folder of its own and a recording publisher
/// host. Disposing it quits the host and puts back the process-wide values it set.
/// </summary>
public sealed class BuildListHost : IDisposable
{
    public readonly TempDataFolder folder = new();
    public readonly RecordingPublisherHost recorder = new();
    public readonly Host host;

    public BuildListHost()
    {
        DataPath.Persistent = folder.Path;
        MainMenu.curIndexChaTu = -1;
        PublisherBridge.Current = recorder;
        host = Host.CreateHeadless(frameSeconds: 0.1f);
        BuildList.Register(host);
    }

    public ScriptedInput Input => (ScriptedInput)host.InputSource;

    public void Dispose()
    {
        if (!host.HasQuit)
        {
            host.Quit();
            host.RunFrame();
        }

        PublisherBridge.Current = null;
        MainMenu.curIndexChaTu = -1;
        DataPath.Reset();
        folder.Dispose();
    }
}
