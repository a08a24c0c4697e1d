/*
 * Drives BlockInteraction.BlockPlacement without a real world, physics or audio. A test puts
 * blocks into FakeWorld, sets the next ray result with Aim, raises the remove or place flag and
 * calls Step; it then reads the blocks, the flags and the recorded sounds. The flags go in by
 * reference, so the tests also see whether the interaction consumed them.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Player;
using Blockfield.Game.World;

namespace Blockfield.Tests.PlayerControl;

/// <summary>
/// The block interaction against a hand-made world: a dictionary of blocks that refuses the cells
/// a test names, a ray that hits where the test says, and a list of the dig sounds requested.
/// </summary>
public sealed class BlockInteractionTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these fields start fresh and no
    /// test sees another's blocks, sounds or flags.
    /// </summary>
    private readonly FakeWorld world = new();
    private readonly List<(AudioManager.Dig.Type type, Vector3 at)> sounds = new();
    /// <summary>
    /// Null makes the next cast miss. A value stays in force for later steps until a test replaces
    /// it.
    /// </summary>
    private RayHit? nextHit;
    private float castLength;
    private int castMask;
    private bool remove;
    private bool place;
    private byte selected = BlockTypes.PLANKS_OAK;

    public BlockInteractionTests()
    {
        BlockTypes.Initialize();
    }

    /// <summary>
    /// selectedBlock reads the field at the time of the call, so a test may change selected after
    /// the interaction has been made.
    /// </summary>
    private BlockInteraction Make()
    {
        return new BlockInteraction(world, Cast)
        {
            selectedBlock = () => selected,
            playDig = (type, at) => sounds.Add((type, at)),
        };
    }

    /// <summary>
    /// Ignores origin and direction and answers from nextHit, recording length and mask for the
    /// test to check. On a miss the hit is the default value.
    /// </summary>
    private bool Cast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask)
    {
        castLength = maxDistance;
        castMask = layerMask;
        hit = nextHit ?? default;
        return nextHit != null;
    }

    private void Aim(Vector3 point, Vector3 normal) => nextHit = new RayHit { point = point, normal = normal, distance = 2f };

    /// <summary>
    /// The fixed origin and direction do not matter, because Cast ignores them.
    /// </summary>
    private void Step(BlockInteraction interaction) => interaction.BlockPlacement(Vector3.Zero, Vector3.UnitZ, ref remove, ref place);

    /// <summary>
    /// The cells match flooring the point moved half a unit against the normal (target) and along
    /// it (placement). For the third row x = -3 - 0.5 floors to -4 and -3 + 0.5 to -3, while z =
    /// -0.25 floors to -1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Int3, Int3> Hits => new()
    {
        // Top face of a block at height 10.
        { new Vector3(3.25f, 11f, 5.75f), Vector3.UnitY, new Int3(3, 10, 5), new Int3(3, 11, 5) },

        // Side face x = 4 seen from the negative x side.
        { new Vector3(4f, 20.5f, 1.5f), -Vector3.UnitX, new Int3(4, 20, 1), new Int3(3, 20, 1) },

        // Negative coordinates round down, not toward zero.
        { new Vector3(-3f, 5.5f, -0.25f), Vector3.UnitX, new Int3(-4, 5, -1), new Int3(-3, 5, -1) },
        { new Vector3(-7.5f, 3f, -16f), -Vector3.UnitY, new Int3(-8, 3, -16), new Int3(-8, 2, -16) },
        { new Vector3(0.5f, 64.5f, -16f), Vector3.UnitZ, new Int3(0, 64, -17), new Int3(0, 64, -16) },
    };

    /// <summary>
    /// Places first and removes second, while the same hit stays in force: the target must still be
    /// standing when the placement is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void HitNamesTheTargetAndThePlacementCell(Vector3 point, Vector3 normal, Int3 target, Int3 placement)
    {
        world.Set(target, BlockTypes.STONE);
        BlockInteraction interaction = Make();
        Aim(point, normal);

        place = true;
        Step(interaction);
        Assert.Equal(selected, world.Get(placement));
        Assert.Equal(target, interaction.aimedCell);

        remove = true;
        Step(interaction);
        Assert.Equal(BlockTypes.AIR, world.Get(target));
    }

    /// <summary>
    /// Nothing is aimed at, so the step just records what it asked of the ray.
    /// </summary>
    [Fact]
    public void RayReachesFiveUnitsAndPassesThroughThePlayerLayer()
    {
        Step(Make());
        Assert.Equal(5f, castLength);
        // A mask with bit 31 set is a negative int. The unchecked cast keeps its bits where a
        // checked one would throw.
        var mask = new LayerMask(unchecked((uint)castMask));
        Assert.False(mask.Contains(Player.playerLayer));
        for (int layer = 0; layer < 32; layer++)
        {
            Assert.Equal(layer != Player.playerLayer, mask.Contains(layer));
        }
    }

    /// <summary>
    /// With both flags raised the removal goes first, and its success leaves the placement cell
    /// empty.
    /// </summary>
    [Fact]
    public void RemovalThatSucceedsCancelsThePlacementOfTheSameFrame()
    {
        var target = new Int3(2, 10, 2);
        world.Set(target, BlockTypes.GRASS);
        BlockInteraction interaction = Make();
        Aim(new Vector3(2.5f, 11f, 2.5f), Vector3.UnitY);
        remove = true;
        place = true;
        Step(interaction);

        Assert.Equal(BlockTypes.AIR, world.Get(target));
        Assert.Equal(BlockTypes.AIR, world.Get(new Int3(2, 11, 2)));
        // One sound, named after the removed block, so its id has to be read before the cell turns
        // to air.
        Assert.Equal(new[] { (AudioManager.Dig.Type.Grass, new Vector3(2f, 10f, 2f)) }, sounds);
        Assert.False(remove);
        Assert.False(place);
    }

    /// <summary>
    /// Modify returns false for the target, so the placement goes ahead within the same step, using
    /// the block selected here.
    /// </summary>
    [Fact]
    public void RefusedRemovalLeavesThePlacementToBeTried()
    {
        var target = new Int3(2, 10, 2);
        world.Set(target, BlockTypes.GRASS);
        world.refused.Add(target);
        selected = BlockTypes.LOG_OAK;
        BlockInteraction interaction = Make();
        Aim(new Vector3(2.5f, 11f, 2.5f), Vector3.UnitY);
        remove = true;
        place = true;
        Step(interaction);

        Assert.Equal(BlockTypes.GRASS, world.Get(target));
        Assert.Equal(BlockTypes.LOG_OAK, world.Get(new Int3(2, 11, 2)));

        // The placed block's sound, at the aimed block's corner.
        Assert.Equal(new[] { (AudioManager.Dig.Type.Wood, new Vector3(2f, 10f, 2f)) }, sounds);
    }

    [Fact]
    public void RefusedChangesRequestNoSound()
    {
        var target = new Int3(0, 255, 0);
        world.Set(target, BlockTypes.STONE);
        world.refused.Add(target);
        world.refused.Add(new Int3(0, 256, 0));
        BlockInteraction interaction = Make();
        Aim(new Vector3(0.5f, 256f, 0.5f), Vector3.UnitY);
        remove = true;
        place = true;
        Step(interaction);

        // Both changes were attempted, so the silence comes from the refusals and not from a step
        // that did nothing.
        Assert.Equal(2, world.modifyCalls);
        Assert.Empty(sounds);
    }

    [Fact]
    public void HighlightFollowsTheAimAndHidesWhenNothingIsInReach()
    {
        Host host = Host.CreateHeadless();
        SceneObject highlight = host.ActiveScene.CreateObject("Highlight");
        BlockInteraction interaction = Make();
        interaction.highlightObject = highlight;

        Aim(new Vector3(-3f, 5.5f, -0.25f), Vector3.UnitX);
        Step(interaction);
        Assert.True(highlight.IsActiveSelf);
        // The centre of the aimed cell (-4, 5, -1): each coordinate plus 0.5.
        Assert.Equal(new Vector3(-3.5f, 5.5f, -0.5f), highlight.Transform.Position);

        nextHit = null;
        remove = true;
        place = true;
        Step(interaction);
        Assert.False(highlight.IsActiveSelf);
        Assert.Null(interaction.aimedCell);
        // The flags are cleared even without a target. Otherwise a click into empty air would act
        // on the next block that comes into reach.
        Assert.False(remove);
        Assert.False(place);

        // The dropped commands do not come back once something is aimed at again.
        Aim(new Vector3(-3f, 5.5f, -0.25f), Vector3.UnitX);
        Step(interaction);
        Assert.Equal(0, world.modifyCalls);
    }

    /// <summary>
    /// The exception reaches the caller, yet the flag is already cleared, so the failed command is
    /// not repeated on the next frame.
    /// </summary>
    [Fact]
    public void CommandsAreClearedWhenTheChunkStoreRaises()
    {
        world.raise = true;
        BlockInteraction interaction = Make();
        Aim(new Vector3(2.5f, 11f, 2.5f), Vector3.UnitY);
        remove = true;
        Assert.Throws<InvalidOperationException>(() => Step(interaction));
        Assert.False(remove);
    }

    /// <summary>
    /// Set and Get are the test's direct access, untouched by refusals, the call count or raise.
    /// GetBlock and Modify are what the interaction sees through IWorldBlocks.
    /// </summary>
    private sealed class FakeWorld : IWorldBlocks
    {
        public readonly HashSet<Int3> refused = new();
        public int modifyCalls;
        public bool raise;
        private readonly Dictionary<Int3, byte> blocks = new();

        public void Set(Int3 cell, byte id) => blocks[cell] = id;

        /// <summary>
        /// A cell never written counts as air, so tests need to set only the blocks that matter.
        /// </summary>
        public byte Get(Int3 cell) => blocks.TryGetValue(cell, out byte id) ? id : BlockTypes.AIR;

        public byte GetBlock(int x, int y, int z)
        {
            if (raise)
            {
                throw new InvalidOperationException("Chunk is not available");
            }

            return Get(new Int3(x, y, z));
        }

        public bool Modify(int x, int y, int z, byte blockType)
        {
            // Counted before the refusal check, so refused attempts are included.
            modifyCalls++;
            var cell = new Int3(x, y, z);
            if (refused.Contains(cell))
            {
                return false;
            }

            blocks[cell] = blockType;
            return true;
        }
    }
}
