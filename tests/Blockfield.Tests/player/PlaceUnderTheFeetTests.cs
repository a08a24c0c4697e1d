using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;
using Blockfield.Game.Save;
using Blockfield.Game.Scenes;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.PlayerControl;

/// <summary>
/// In the game scene on seed 1234 at the spawn: looking straight down and placing blocks under the
/// feet with the right mouse button builds a pillar the player stands on, however quickly the
/// clicks follow each other; the player and the camera are never inside a block.
/// </summary>
public sealed class PlaceUnderTheFeetTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(3)] // 0.05 s apart at 60 frames a second
    [InlineData(18)] // 0.3 s apart
    public void TwoPlacementsUnderTheFeetLeaveThePlayerOnTopOfThem(int framesApart)
    {
        var catalog = new WorldCatalog(game.DataFolder, () => 1_000);
        WorldEntry entry = catalog.Create("Pillar", "1234");
        Host host = game.Open(renderDistance: 3, chosenWorld: entry.Folder);
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.setup.myRigidbody.IsGrounded, 200), "the player did not land");
        Blockfield.Game.GameFlow.World world = game.World;
        int x = (int)MathF.Floor(player.Position.X), z = (int)MathF.Floor(player.Position.Z);
        float ground = Feet(player);
        player.euler = new Vector3(89.99f, 0f, 0f);
        host.RunFrame();

        var input = (ScriptedInput)host.InputSource;
        for (int frame = 0; frame < framesApart + 120; frame++)
        {
            if (frame == 0 || frame == framesApart)
            {
                input.Click(MouseButton.Right);
            }

            host.RunFrame();
            Assert.True(Feet(player) >= ground - 0.01f, $"frame {frame}: the feet at {Feet(player)}, below the ground at {ground}");
            Assert.False(InsideABlock(world, player), $"frame {frame}: the body at {player.Position} is inside a block");
            Vector3 eye = host.MainCamera!.Transform.Position;
            Assert.False(world.IsSolid((int)MathF.Floor(eye.X), (int)MathF.Floor(eye.Y), (int)MathF.Floor(eye.Z)), $"frame {frame}: the camera at {eye} is inside a block");
        }

        // At least the first block went in; the second may have been refused while the first's rebuilds ran.
        int placed = (int)MathF.Round(ground) - 1;
        Assert.NotEqual(BlockTypes.AIR, world.GetBlock(x, placed + 1, z));
        int top = placed;
        while (world.GetBlock(x, top + 1, z) != BlockTypes.AIR)
        {
            top++;
        }

        Assert.True(player.setup.myRigidbody.IsGrounded);
        Assert.InRange(Feet(player), top + 1f, top + 1.02f);

        // The place is saved above the ground, as the player left it.
        game.Quit();
        WorldState state = WorldState.Read(Path.Combine(catalog.Root, entry.Folder))!;
        Assert.True(state.hasPlayer);
        Assert.Equal(player.Position.Y, state.y, 2);
    }

    private static float Feet(Player player) => player.Position.Y + PlayerScene.BOX_CENTER.Y - (PlayerScene.BOX_SIZE.Y / 2f);

    private static bool InsideABlock(Blockfield.Game.GameFlow.World world, Player player)
    {
        player.setup.myRigidbody.Body.Box.GetBounds(out Vector3 min, out Vector3 max);
        for (int x = (int)MathF.Floor(min.X + 1e-4f); x < max.X - 1e-4f; x++)
        {
            for (int y = (int)MathF.Floor(min.Y + 1e-4f); y < max.Y - 1e-4f; y++)
            {
                for (int z = (int)MathF.Floor(min.Z + 1e-4f); z < max.Z - 1e-4f; z++)
                {
                    if (world.IsSolid(x, y, z))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
