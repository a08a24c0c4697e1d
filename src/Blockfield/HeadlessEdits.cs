using System.Diagnostics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.World;

namespace Blockfield;

/// <summary>
/// The changes of a headless <c>--edit</c> run: after start-up one block every
/// <see cref="INTERVAL_MILLISECONDS"/> of wall-clock time, high in the air of the chunk the player
/// started in, in a fixed order, so a run that is ended from outside can be checked against what
/// reached the disk.
/// </summary>
public sealed class HeadlessEdits
{
    /// <summary>Wall-clock time between two edits.</summary>
    public const int INTERVAL_MILLISECONDS = 50;

    /// <summary>The line printed (and flushed) when the first edit is about to be made.</summary>
    public const string STARTED_LINE = "editing";

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Int2? chunk;
    private long nextEdit;

    /// <summary>Edits made so far.</summary>
    public int Count { get; private set; }

    /// <summary>Chunk-local x, y, z and block id of the <paramref name="index"/>-th edit.</summary>
    public static (int x, int y, int z, byte block) Edit(int index) =>
        (index % 16, 250 - ((index / 256) % 40), (index / 16) % 16, index % 2 == 0 ? BlockTypes.STONE : BlockTypes.GLOWSTONE);

    /// <summary>Makes the edits that are due before the next frame; the first call picks the player's chunk.</summary>
    public void BeforeFrame(Host host)
    {
        World? world = host.FindComponent<World>();
        if (world?.mainCamera == null || clock.ElapsedMilliseconds < nextEdit)
        {
            return;
        }

        if (chunk == null)
        {
            var position = world.mainCamera.Transform.Position;
            WorldCoordinates.Split((int)MathF.Floor(position.X), (int)MathF.Floor(position.Z), out Int2 at, out _, out _);
            chunk = at;
        }

        var (x, y, z, block) = Edit(Count);
        try
        {
            if (world.Modify((chunk.Value.x * 16) + x, y, (chunk.Value.y * 16) + z, block))
            {
                Count++;
            }
        }
        catch (InvalidOperationException)
        {
            // The chunk is not shown (yet): the same edit is tried again later.
        }

        nextEdit = clock.ElapsedMilliseconds + INTERVAL_MILLISECONDS;
    }
}
