namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

/// <summary>
/// Removing the aimed block and placing the hotbar's block against it, and moving the highlight to
/// the aimed block. The player's one-frame commands come in by reference and are cleared whatever
/// the ray hit; the world's own refusal is the only gate.
/// </summary>
public sealed class BlockInteraction
{
    /// <summary>How far the player reaches, in units along the view.</summary>
    public const float REACH = 5f;

    private static readonly int AimMask = PhysicsWorld.AllLayersExcept(Player.playerLayer);

    /// <summary>The blocks that are read and changed.</summary>
    public IWorldBlocks world;

    /// <summary>The scene's ray cast.</summary>
    public RayCaster rayCast;

    /// <summary>The block a placement puts down; the hotbar's selection unless replaced.</summary>
    public Func<byte> selectedBlock = () => UI.instance.hotbar.GetCurrentHighlighted();

    /// <summary>Requests a dig sound of a kind at a point; the audio manager's unless replaced.</summary>
    public Action<AudioManager.Dig.Type, Vector3> playDig = PlayDigSound;

    /// <summary>The block highlight, moved to the centre of the aimed block; hidden when nothing is aimed at.</summary>
    public SceneObject? highlightObject;

    /// <summary>The aimed cell of the last step, or null when nothing was within reach.</summary>
    public Int3? aimedCell;

    public BlockInteraction(IWorldBlocks world, RayCaster rayCast)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(rayCast);
        this.world = world;
        this.rayCast = rayCast;
    }

    /// <summary>
    /// Aims from <paramref name="origin"/> along <paramref name="forward"/>, carries out the pending
    /// removal and placement, moves the highlight and clears both commands.
    /// </summary>
    public void BlockPlacement(Vector3 origin, Vector3 forward, ref bool remove, ref bool place)
    {
        try
        {
            Step(origin, forward, remove, place);
        }
        finally
        {
            // Cleared even when the chunk store raises, so a failed command is not retried every frame.
            remove = false;
            place = false;
        }
    }

    private void Step(Vector3 origin, Vector3 forward, bool remove, bool place)
    {
        if (!rayCast(origin, forward, out RayHit hit, REACH, AimMask))
        {
            highlightObject?.SetActive(false);
            aimedCell = null;
            return;
        }

        BlockCells.FromHit(hit.point, hit.normal, out Int3 target, out Int3 placement);
        aimedCell = target;
        var soundAt = new Vector3(target.x, target.y, target.z);

        if (remove)
        {
            byte id = world.GetBlock(target.x, target.y, target.z);
            if (world.Modify(target.x, target.y, target.z, BlockTypes.AIR))
            {
                playDig(AudioManager.Dig.Of(BlockTypes.digSound[id]), soundAt);

                // A removal that went through takes the place of a placement in the same frame.
                place = false;
            }
        }

        if (place)
        {
            byte id = selectedBlock();
            if (world.Modify(placement.x, placement.y, placement.z, id))
            {
                // Placing sounds at the aimed block, not at the new one.
                playDig(AudioManager.Dig.Of(BlockTypes.digSound[id]), soundAt);
            }
        }

        if (highlightObject != null)
        {
            highlightObject.Transform.Position = BlockCells.Centre(target);
            highlightObject.SetActive(true);
        }
    }

    private static void PlayDigSound(AudioManager.Dig.Type type, Vector3 position)
    {
        if (AudioManager.instance is { IsDestroyed: false } audio)
        {
            audio.dig.Play(type, position);
            return;
        }

        Log.Message("Playing sound of type " + type);
    }
}
