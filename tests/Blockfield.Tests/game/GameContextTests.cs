/*
 * Checks that game-wide values belong to a game context and not to the whole process. A slot falls
 * back to its earlier value when the game's scene is replaced, unless it was made to last across
 * games. Releasing a slot clears it only for the value it currently holds. Two threads that
 * initialize the block tables side by side must each go on seeing their own.
 */
using Blockfield.Engine;
using Blockfield.Game;
using Blockfield.Game.World;

namespace Blockfield.Tests.Facade;

/// <summary>The game context: one per game, found through the flow that runs it, gone with its scene.</summary>
public sealed class GameContextTests
{
    private static readonly GameContext.Slot<string> name = new();
    private static readonly GameContext.Slot<string> acrossGames = new(acrossGames: true);

    [Fact]
    public void AGameSeesWhatWasSetBeforeItAndForgetsItsOwnWithItsScene()
    {
        Host host = Host.CreateHeadless();
        name.Set("before");
        host.Scenes.Register("Game", scene =>
        {
            GameContext.Begin(scene);
            Assert.Equal("before", name.Value);
            name.Set("in game");
            acrossGames.Set("kept");
        });
        host.Scenes.Register("Menu", _ => { });

        host.LoadScene("Game");
        host.RunFrame();
        GameContext game = GameContext.Current;
        Assert.Equal("in game", name.Value);
        // Beginning again on a scene that already has a context returns that context instead of
        // replacing it.
        Assert.Same(game, GameContext.Begin(host.ActiveScene));

        host.LoadScene("Menu");
        host.RunFrame();
        Assert.True(game.IsDisposed);
        Assert.NotSame(game, GameContext.Current);
        Assert.Equal("before", name.Value);
        Assert.Equal("kept", acrossGames.Value);
    }

    [Fact]
    public void ADestroyedComponentReleasesOnlyItsOwnValue()
    {
        name.Set("first");
        // A release names the value being given up. One that no longer matches does nothing, so a
        // component destroyed late cannot clear its successor's value.
        name.Release("second");
        Assert.Equal("first", name.Value);
        name.Release("first");
        Assert.Null(name.Value);
    }

    [Fact]
    public void FlowsSideBySideEachHaveTheirOwnTables()
    {
        // As tests running in parallel do: each thread starts without the caller's context.
        var seen = new BlockTable<byte>?[2];
        var ready = new Barrier(2);
        var threads = new Thread[2];
        using (ExecutionContext.SuppressFlow())
        {
            for (int i = 0; i < 2; i++)
            {
                // The lambda needs its own copy, because the loop variable is shared by both
                // closures and has moved on by the time a thread reads it.
                int own = i;
                threads[i] = new Thread(() =>
                {
                    BlockTypes.Initialize();
                    BlockTable<byte> mine = BlockTypes.density;
                    // Neither thread passes before both have initialized. If the tables were
                    // shared, the second read would find the other thread's table, or both threads
                    // would report the same one.
                    ready.SignalAndWait();
                    seen[own] = ReferenceEquals(mine, BlockTypes.density) ? mine : null;
                });
                threads[i].Start();
            }
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.NotNull(seen[0]);
        Assert.NotNull(seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
