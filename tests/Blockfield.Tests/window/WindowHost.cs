using Blockfield.Engine;
using Blockfield.Engine.Raylib;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Scenes;
using Blockfield.Tests.Save;

namespace Blockfield.Tests.Window;

/// <summary>
/// A host of the game's scenes on the shared window, for one test: the log off, the data path in a
/// fresh folder, a backend that leaves the window open. Dispose quits the host if it still runs and
/// puts the log and the data path back.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private readonly TempDataFolder folder = new();

    public WindowHost(WindowFixture fixture, bool rawButtons = true)
    {
        DataPath.Persistent = folder.Path;
        Backend = new RaylibBackend(fixture.Window, ownsWindow: false, rawButtons);
        Host = new Host(Backend.Host);
        Backend.ShareTextMetrics(Host);
    }

    public RaylibBackend Backend { get; }

    public Host Host { get; }

    public string DataFolder => folder.Path;

    /// <summary>The game scene with the game's resources, loaded at <paramref name="renderDistance"/>.</summary>
    public static WindowHost WithGameScene(WindowFixture fixture, int renderDistance, bool rawButtons = true)
    {
        var window = new WindowHost(fixture, rawButtons);
        window.Host.Resources.Root = SceneResources.Find();
        window.Host.Settings.SetInt(GameSettings.RENDER_DISTANCE_KEY, renderDistance);
        BuildList.Register(window.Host);
        window.Host.LoadScene(BuildList.GAME);
        return window;
    }

    /// <summary>Runs frames until the shown chunks have stayed the same for two seconds: a moved camera may stream.</summary>
    public void SettleStreaming()
    {
        int considered = -1;
        int quiet = 0;
        bool settled = Host.RunUntil(
            () =>
            {
                int now = Backend.Renderer.LastFrameStatistics.ChunksConsidered;
                quiet = now == considered ? quiet + 1 : 0;
                considered = now;
                return quiet >= 120;
            },
            maxFrames: 5000);
        Assert.True(settled, "the shown chunks did not come to rest");
    }

    public void Dispose()
    {
        if (!Host.HasQuit)
        {
            Host.Quit();
            Host.RunFrame();
        }

        Backend.Dispose();
        DataPath.Reset();
        folder.Dispose();
    }
}
