/*
 * Opens the game scene on a headless host and reads what its render view holds after a frame:
 * whether the world is drawn and where the fog is complete. The world stays undrawn while startup
 * runs, until startup ends or another scene replaces the game. The fog rule is also checked on its
 * own, as a plain function of the render distance.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Facade;

/// <summary>What the driver tells the renderer: no world under the loading screen, fog at the start of the last ring of chunks.</summary>
public sealed class DrawingChoicesTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheWorldIsDrawnOnlyOnceStartupEnds()
    {
        game.Open(renderDistance: 3);
        game.Host.RunFrame();
        Assert.True(game.Driver.isInStartup);
        Assert.False(game.Host.RenderView.DrawWorld);
        Assert.Equal(2 * 16f, game.Host.RenderView.FogDistance);

        game.RunUntilStarted();
        Assert.True(game.Host.RenderView.DrawWorld);
    }

    /// <summary>
    /// The distance is (renderDistance - 1) * 16 with a floor of 16: 6 gives 5 * 16 = 80, while 1
    /// would give 0 and is raised to 16.
    /// </summary>
    [Theory]
    [InlineData(1, 16f)]
    [InlineData(2, 16f)]
    [InlineData(6, 80f)]
    [InlineData(16, 240f)]
    public void TheFogIsCompleteAtTheStartOfTheLastRingButNeverNearerThanOneChunk(int renderDistance, float fog)
    {
        Assert.Equal(fog, Blockfield.Game.GameFlow.GameSettings.FogDistance(renderDistance));
    }

    [Fact]
    public void LeavingTheSceneDuringStartupDrawsTheNextScenesWorld()
    {
        game.Open(renderDistance: 3);
        game.Host.Scenes.Register("Other", scene => scene.CreateObject("Main Camera").AddComponent<Camera>().IsMain = true);
        game.Host.RunFrames(2);
        Assert.False(game.Host.RenderView.DrawWorld);

        // The new scene holds only a camera and has no driver to turn drawing back on, so the
        // false asserted above must not outlive the game scene.
        game.Host.LoadScene("Other");
        game.Host.RunFrame();
        Assert.True(game.Host.RenderView.DrawWorld);
    }
}
