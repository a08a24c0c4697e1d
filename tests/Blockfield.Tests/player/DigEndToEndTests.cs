/*
 * Drives the complete game scene frame by frame with scripted mouse input and checks a dig from
 * the click to the changed block, the rebuilt meshes and a reopened world. Each test waits for
 * start-up to end and for the player to land, pitches the view almost straight down and then
 * clicks. The expected cell is found independently of the aiming code, by scanning down the column
 * under the player. Input and aim take effect only when a frame runs, so the order of input calls
 * and frames matters throughout.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The game scene headless, from start-up through a dig to the next run of the same world.</summary>
public sealed class DigEndToEndTests : IDisposable
{
    private const int RENDER_DISTANCE = 3;

    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void BlockDugBelowTheCrosshairStaysGoneInTheNextRun()
    {
        Host host = game.Open(RENDER_DISTANCE);
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        Assert.True(host.Input.CursorLocked);

        // Floor before the cast keeps negative positions in the right cell: -0.5 becomes -1, where
        // a bare cast would give 0.
        int x = (int)MathF.Floor(player.Transform.Position.X);
        int z = (int)MathF.Floor(player.Transform.Position.Z);
        int top = TopSolid(game.World, x, z);
        // Guards the setup: if the player were not resting just above this column's top block, the
        // aim check below would say nothing about the terrain.
        Assert.InRange(player.Transform.Position.Y - top, 1f, 3f);

        // Look straight down at the block under the feet and click.
        player.euler = new Vector3(89f, 0f, 0f);
        // The highlight follows the new pitch only once a frame has run.
        host.RunFrame();
        BlockHighlight highlight = host.FindComponent<BlockHighlight>()!;
        Assert.Equal(new Int3(x, top, z), highlight.Cell);
        Assert.Equal(BlockHighlight.OutlineOf(new Int3(x, top, z)), host.RenderView.Outline);

        // The player's column has to lie in chunk (0, 0) for this to be the mesh that changes. The
        // version is read before the click, and the same Mesh object is compared afterwards.
        Mesh mesh = game.ChunkManager.chunkMap[new Int2(0, 0)].meshFilter!.Mesh!;
        int version = mesh.Version;
        var input = (ScriptedInput)host.InputSource;
        input.Press(MouseButton.Left);
        host.RunFrame();
        input.Release(MouseButton.Left);
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));

        // The changed chunk is rebuilt in the same frame, then one neighbour per frame.
        Assert.NotEqual(version, mesh.Version);
        // The dig frame leaves eight chunks queued. The count is 8 before the first extra frame, 1
        // before the last and 0 after the loop.
        for (int left = 8; left > 0; left--)
        {
            Assert.Equal(left, game.ChunkManager.modifiedRebuildQueue.Count);
            host.RunFrame();
        }

        Assert.Empty(game.ChunkManager.modifiedRebuildQueue);

        // Reopening through the same fixture makes the next reads come from a new run. The block
        // one lower must still be there, so a column that is simply empty does not pass.
        game.Quit();
        game.Open(RENDER_DISTANCE);
        game.RunUntilStarted();
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        Assert.NotEqual(BlockTypes.AIR, game.World.GetBlock(x, top - 1, z));
    }

    [Fact]
    public void AClickQuickerThanAFrameDigsExactlyOneBlock()
    {
        var (host, x, top, z) = LandedLookingDown();
        host.RunFrame();

        // Press and release both before one frame, as a quick click between two frames arrives.
        ((ScriptedInput)host.InputSource).Click(MouseButton.Left);
        host.RunFrame();
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        // Thirty more frames give a press that wrongly stayed active time to remove the next block
        // down.
        host.RunFrames(30);
        Assert.NotEqual(BlockTypes.AIR, game.World.GetBlock(x, top - 1, z));
    }

    [Fact]
    public void MouseClickOnAWidgetDoesNotDig()
    {
        var (host, x, top, z) = LandedLookingDown();
        // With the cursor free, the click belongs to the mouse position and can land on a widget.
        host.Input.CursorLocked = false;
        host.RunFrame();

        var input = (ScriptedInput)host.InputSource;
        // Layout runs before the rectangle is read, because its centre becomes the click position.
        host.Ui.Layout();
        input.SetMousePosition(UI.instance.hotbar.elementGraphics[3].ScreenRect.Center);
        input.Press(MouseButton.Left);
        input.Press(MouseButton.Right);
        host.RunFrame();
        input.Release(MouseButton.Left);
        input.Release(MouseButton.Right);
        host.RunFrame();
        Assert.Equal(3, UI.instance.hotbar.currentHighlighted);
        Assert.NotEqual(BlockTypes.AIR, game.World.GetBlock(x, top, z));
        // An empty queue also rules out a changed block elsewhere, which the check of one cell
        // would miss.
        Assert.Empty(game.ChunkManager.modifiedRebuildQueue);

        // Off the widgets the same click digs.
        input.SetMousePosition(new System.Numerics.Vector2(640f, 300f));
        input.Press(MouseButton.Left);
        host.RunFrame();
        input.Release(MouseButton.Left);
        // The control case: the block was within reach all along, so only the widget kept the
        // first click from digging it.
        Assert.Equal(BlockTypes.AIR, game.World.GetBlock(x, top, z));
    }

    /// <summary>Opens the world, lets the player land and turns the view straight down at the block under their feet.</summary>
    private (Host host, int x, int top, int z) LandedLookingDown()
    {
        Host host = game.Open(RENDER_DISTANCE);
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        int x = (int)MathF.Floor(player.Transform.Position.X);
        int z = (int)MathF.Floor(player.Transform.Position.Z);
        int top = TopSolid(game.World, x, z);
        // No frame runs after this turn, so callers must run one before they rely on the aim.
        player.euler = new Vector3(89f, 0f, 0f);
        return (host, x, top, z);
    }

    /// <summary>
    /// Scans from y 255 down and returns the first cell that is not air: with blocks at 0 to 63 it
    /// returns 63. An empty column throws, so a test stops there instead of going on with a made-up
    /// height.
    /// </summary>
    private static int TopSolid(Blockfield.Game.GameFlow.World world, int x, int z)
    {
        for (int y = 255; y >= 0; y--)
        {
            if (world.GetBlock(x, y, z) != BlockTypes.AIR)
            {
                return y;
            }
        }

        throw new InvalidOperationException($"Column ({x}, {z}) has no block.");
    }
}
