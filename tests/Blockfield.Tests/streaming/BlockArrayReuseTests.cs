using System.Numerics;
using Blockfield.Engine;
using GamePlayer = Blockfield.Game.Player.Player;
using Blockfield.Game.Streaming;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Streaming;

/// <summary>
/// Over a flight with the worker threads, columns dropped behind give their block arrays to the
/// columns generated ahead, and no array ever serves two columns in memory at once. Runs one at
/// a time (the pool is process-wide, see TestCollections).
/// </summary>
public sealed class BlockArrayReuseTests
{
    [Fact]
    public void DroppedColumnsArraysServeNewColumnsAndNeverTwoAtOnce()
    {
        using var game = new GameSceneFixture();
        game.Open(3);
        game.RunUntilStarted();
        var servedBy = new Dictionary<byte[], HashSet<Int2>>(ReferenceEqualityComparer.Instance);
        var inMemory = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        GamePlayer player = game.Host.FindComponent<GamePlayer>()!;
        player.state = GamePlayer.State.Spectator;
        for (int frame = 0; frame < 300; frame++)
        {
            // 40 blocks a second: about a chunk border every 20 frames.
            player.Transform.Position += new Vector3(0.8f, 0f, 0f);
            game.Host.RunFrame();

            inMemory.Clear();
            foreach (ChunkData column in game.ChunkManager.chunkDataManager.data.Values)
            {
                if (column.blocks == null)
                {
                    Assert.Fail($"column {column.position} in memory has no blocks at frame {frame}");
                }

                Assert.True(inMemory.Add(column.blocks), $"column {column.position} shares its array with another in memory at frame {frame}");
                if (!servedBy.TryGetValue(column.blocks, out HashSet<Int2>? positions))
                {
                    servedBy[column.blocks] = positions = new HashSet<Int2>();
                }

                positions.Add(column.position);
            }
        }

        Assert.True(game.ChunkManager.TerrainWorkers!.Handed > 20);
        Assert.True(servedBy.Values.Count(positions => positions.Count > 1) > 10, "dropped columns' arrays were not reused");
    }
}
