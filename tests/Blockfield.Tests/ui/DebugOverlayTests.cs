/*
 * Opens the real game scene through GameSceneFixture and steps it frame by frame, with scripted
 * key taps in place of a keyboard. One test follows F3 from hidden to shown to hidden and checks
 * the text lines and the frame-time graph against the live scene. The other covers the overlay
 * with a hidden HUD or a menu and checks that it returns only if it is still wanted. Both start
 * the world first, and both call Ui.Layout before looking at LaidOutWidgets, which tells what is
 * really on screen.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Ui;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Ui;

/// <summary>The debug overlay of the game scene, driven headless.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void F3ShowsWhereThePlayerIsWhatItAimsAtAndTheQueuesAndF3HidesItAgain()
    {
        Host host = game.Open(renderDistance: 2);
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        // The lines are compared with the camera and the aimed cell after further frames, so the
        // player has to be standing still first; a falling one would change the position between
        // frames.
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        player.euler = new Vector3(89f, 0f, 0f);
        host.RunFrame();
        DebugOverlay overlay = host.FindComponent<DebugOverlay>()!;
        Assert.False(overlay.Shown);
        Assert.DoesNotContain(host.Ui.LaidOutWidgets, w => w is FrameTimeGraph);

        var keys = (ScriptedInput)host.InputSource;
        keys.Tap(Key.F3);
        host.RunFrames(3);
        Assert.True(overlay.Shown);
        host.Ui.Layout();
        FrameTimeGraph graph = Assert.Single(host.Ui.LaidOutWidgets.OfType<FrameTimeGraph>());
        // Three frames ran since the tap and three samples are held, so the frame that reads F3 is
        // counted as well.
        Assert.Equal(3, graph.Count);
        Assert.All(graph.Samples, s => Assert.Equal(0.02f, s, 4));

        string[] lines = overlay.Lines.ToArray();
        // The position line follows the main camera, not the player's body.
        Vector3 p = host.MainCamera!.Transform.Position;
        Int3 aimed = player.Interaction!.aimedCell!.Value;
        // A headless frame lasts 0.02 s, which gives 1 / 0.02 = 50 fps and 20.0 ms; the longest
        // equals the average because all frames take the same time.
        Assert.Matches(@"^50 fps   frame 20\.0 ms   longest 20\.0 ms$", lines[0]);
        Assert.Equal(FormattableString.Invariant($"Position {p.X:0.00} {p.Y:0.00} {p.Z:0.00}"), lines[1]);
        Assert.StartsWith("Chunk 0 0   in chunk ", lines[2]);
        Assert.StartsWith("Facing ", lines[3]);
        Assert.Matches(@"pitch -89\.0$", lines[3]);
        Assert.Equal($"Aimed block {aimed.x} {aimed.y} {aimed.z}   {BlockNames.Of(game.World.GetBlock(aimed.x, aimed.y, aimed.z))}", lines[4]);
        Assert.Matches(@"^Chunks: to load \d+   to unload \d+   to rebuild 0$", lines[5]);
        Assert.Matches(@"^Chunks: shown [1-9]\d*   in memory [1-9]\d*$", lines[6]);
        Assert.Equal("Occlusion culling on (O)", lines[7]);
        Assert.Matches(@"^Memory: managed \d+ MB   process \d+ MB   collections \d+/\d+/\d+$", lines[8]);

        keys.Tap(DebugOverlay.OCCLUSION_KEY);
        host.RunFrames(2);
        Assert.False(host.Renderer.OcclusionCulling);
        Assert.Contains("Occlusion culling off (O)", overlay.Lines);

        keys.Tap(Key.F3);
        host.RunFrames(2);
        Assert.False(overlay.Shown);

        // Hidden, the overlay leaves the key alone.
        keys.Tap(DebugOverlay.OCCLUSION_KEY);
        host.RunFrames(2);
        // Culling was already off, so a key press that still worked would have switched it back on
        // here.
        Assert.False(host.Renderer.OcclusionCulling);
        host.Ui.Layout();
        Assert.DoesNotContain(host.Ui.LaidOutWidgets, w => w is FrameTimeGraph);
    }

    /// <summary>What steps in front of the overlay: F1 hiding the HUD, the pause menu, the settings opened from it.</summary>
    [Theory]
    [InlineData("hud hidden")]
    [InlineData("pause menu")]
    [InlineData("settings")]
    public void TheOverlayStepsAsideWhileTheHudIsHiddenOrAMenuIsOpenAndComesBackAfter(string cover)
    {
        Host host = game.Open(renderDistance: 2);
        game.RunUntilStarted();
        DebugOverlay overlay = host.FindComponent<DebugOverlay>()!;
        PauseMenuControls pause = host.FindComponent<PauseMenuControls>()!;
        var keys = (ScriptedInput)host.InputSource;
        keys.Tap(Key.F3);
        host.RunFrames(2);
        Assert.True(overlay.Shown);

        // The last case stands for "settings", which is reached through the pause menu; closing
        // therefore goes in reverse, settings first and then the menu under it.
        Action open = cover switch
        {
            "hud hidden" => () => keys.Tap(Key.F1),
            "pause menu" => pause.OpenPauseMenu,
            _ => () =>
            {
                pause.OpenPauseMenu();
                pause.settingsMenu!.Open();
            },
        };
        Action close = cover switch
        {
            "hud hidden" => () => keys.Tap(Key.F1),
            "pause menu" => pause.ClosePauseMenu,
            _ => () =>
            {
                pause.settingsMenu!.Close();
                pause.ClosePauseMenu();
            },
        };

        open();
        host.RunFrames(2);
        Assert.False(overlay.Shown, $"the overlay shows over the {cover}");
        // Wanted holds the player's choice and Shown what is on display, so a cover clears the
        // second and leaves the first.
        Assert.True(overlay.Wanted);
        host.Ui.Layout();
        Assert.DoesNotContain(host.Ui.LaidOutWidgets, w => w is FrameTimeGraph);

        close();
        host.RunFrames(2);
        Assert.True(overlay.Shown, $"the overlay did not come back after the {cover}");

        // Turned off behind a menu, it stays off after.
        open();
        // The cover needs a frame to take effect before F3 is tapped, so that the key is read
        // behind it.
        host.RunFrames(1);
        keys.Tap(Key.F3);
        host.RunFrames(2);
        close();
        host.RunFrames(2);
        Assert.False(overlay.Shown);
        Assert.False(overlay.Wanted);
    }
}
