using Blockfield.Engine;
using Blockfield.Game.Save;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Save;

/// <summary>The autosave of a running game, on a clock the test moves and a disk that counts its writes.</summary>
public sealed class AutoSaveTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    private readonly List<(string file, byte[] content)> writes = new();
    private readonly HeldClock clock = new();

    public AutoSaveTests()
    {
        SaveDataManager.diskSlot.Set((path, content) =>
        {
            if (path.EndsWith(".bin", StringComparison.Ordinal))
            {
                lock (writes)
                {
                    writes.Add((Path.GetFileName(path), content));
                }
            }

            DurableFile.Write(path, content);
        });
    }

    public void Dispose() => game.Dispose();

    private int Writes
    {
        get
        {
            lock (writes)
            {
                return writes.Count;
            }
        }
    }

    /// <summary>Changes a block once the rebuilds of the last change are done, at clock time <paramref name="at"/>.</summary>
    private void Change(long at, int x, int y, int z, byte block)
    {
        clock.MonotonicMilliseconds = at;
        for (int frame = 0; frame < 100 && !game.World.Modify(x, y, z, block); frame++)
        {
            game.Host.RunFrame();
        }
    }

    private void FramesAt(long at, int frames = 3)
    {
        clock.MonotonicMilliseconds = at;
        game.Host.RunFrames(frames);
        SaveDataManager.instance.Flush();
    }

    [Fact]
    public void SeveralChangesWithinTheDelayCostOneWriteOfTheWholeList()
    {
        game.Open(2, time: clock);
        game.RunUntilStarted();
        // Four seconds after the first change: not sooner, so the changes of a few seconds cost one
        // write, and soon enough that a crash loses less than five seconds of play.
        const long delay = 4000;

        Change(0, 4, 200, 4, BlockTypes.STONE);
        Change(1000, 5, 200, 4, BlockTypes.DIRT);
        Change(delay - 1, 6, 200, 4, BlockTypes.GLOWSTONE);
        FramesAt(delay - 1);
        Assert.Equal(0, Writes);

        FramesAt(delay);
        var (file, content) = Assert.Single(writes);
        Assert.Equal("R.0.0.bin", file);
        Assert.Equal(new byte[] { 4, 200, 4, BlockTypes.STONE, 5, 200, 4, BlockTypes.DIRT, 6, 200, 4, BlockTypes.GLOWSTONE }, content);

        // The next change starts a new delay of its own; nothing is written again before it is over.
        Change(delay + 500, 7, 200, 4, BlockTypes.STONE);
        FramesAt((2 * delay) + 499);
        Assert.Equal(1, Writes);
        FramesAt((2 * delay) + 500);
        Assert.Equal(2, Writes);
        Assert.Equal(16, writes[1].content.Length);

        // Quitting writes nothing more: everything is on disk already.
        game.Quit();
        Assert.Equal(2, Writes);
        Assert.Empty(game.Host.QuitProblems);
    }

    [Fact]
    public void AStalledFrameDoesNotDelayTheSave()
    {
        game.Open(2, time: clock);
        game.RunUntilStarted();
        Change(0, 4, 200, 4, BlockTypes.STONE);
        FramesAt(3999, frames: 1);
        Assert.Equal(0, Writes);

        // One frame of six seconds: the game is told of a third of a second, but the change is four seconds old.
        clock.FrameSeconds = 6f;
        FramesAt(6000, frames: 1);
        Assert.True(game.Host.Clock.DeltaTime < 0.5f);
        Assert.Equal("R.0.0.bin", Assert.Single(writes).file);
    }
}
