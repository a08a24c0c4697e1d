namespace Blockfield.Game.Player;

using Blockfield.Engine;
using Blockfield.Game.Ui;

public sealed partial class Player
{
    /// <summary>Whether the action's key or gamepad button went down; a mouse button counts only off the widgets.</summary>
    private bool Pressed(GameAction action, bool onWidget)
    {
        KeyBinding binding = Keys.Binding(action);
        bool pad = Controls.Pad(action) is GamepadButton button && Input.WasPressed(button);
        return pad || (binding.WasPressed(Input) && !(onWidget && binding.Button != null));
    }

    private BlockInteraction? blockInteraction;

    /// <summary>The removal and placement of blocks, made at the first frame with a world to change.</summary>
    public BlockInteraction? Interaction => blockInteraction;

    /// <summary>
    /// The last step of the frame: the mouse buttons stand in for the remove and place buttons when
    /// the click is not on a widget, then the aimed block is removed or built against.
    /// </summary>
    partial void BlockPlacement()
    {
        // While the cursor is locked the mouse reaches no widget, so every click acts on the world.
        bool onWidget = !Input.CursorLocked && Input.PointerOverUi;
        if (Pressed(GameAction.Dig, onWidget))
        {
            RemoveCubes();
        }

        if (Pressed(GameAction.Place, onWidget))
        {
            PlaceCubes();
        }

        if (setup.world == null)
        {
            remove = false;
            place = false;
            return;
        }

        blockInteraction ??= new BlockInteraction(setup.world, this.CastRay);
        blockInteraction.highlightObject = setup.highlightObject;
        Transform view = setup.mainCamera.Transform;
        blockInteraction.BlockPlacement(view.Position, view.Forward, ref remove, ref place);
    }
}
