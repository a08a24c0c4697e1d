namespace Blockfield.Game.Ui;

using System.Collections;
using Blockfield.Engine;
using Blockfield.Game.Player;

/// <summary>
/// A touch button that fires while it is held: once in the frame of the press and once in every
/// later frame, until the pointer is lifted or leaves the button. Lifting it also ends a held jump.
/// </summary>
public class ContinuesButton : Component, IPointerListener
{
    /// <summary>The button that shows the hover state; the button on the same object when not set.</summary>
    public Button? button;

    private UiEvent whilePressedEvent;

    public ContinuesButton() => whilePressedEvent = new UiEvent(this);

    /// <summary>Invoked every frame while the button is held; listeners are bound in the scene. A copy of the button gets its own list.</summary>
    public UiEvent whilePressed => whilePressedEvent = whilePressedEvent.For(this);

    /// <summary>Called when the component is created: takes the button on the same object if none is set.</summary>
    protected override void OnCreated()
    {
        button ??= Owner.GetComponent<Button>();
    }

    public void OnPointerPressed(in PointerEvent pointer)
    {
        StartRoutine(WhilePressed());
    }

    public void OnPointerReleased(in PointerEvent pointer)
    {
        EndHeldJump();
        StopAllRoutines();
    }

    public void OnPointerLeft(in PointerEvent pointer)
    {
        StopAllRoutines();
    }

    public void OnPointerEntered(in PointerEvent pointer)
    {
        // Another listener than the button itself passes the hover on.
        if (button != null && button.Owner != Owner)
        {
            button.OnPointerEntered(pointer);
        }
    }

    private void EndHeldJump()
    {
        if (Player.init is { IsDestroyed: false } player && player.Host == Host)
        {
            player.JumpButtonIsStillPressed = false;
        }
    }

    private IEnumerator WhilePressed()
    {
        while (true)
        {
            if (whilePressed.HasListeners)
            {
                whilePressed.Invoke(Owner);
            }

            yield return null;
        }
    }
}
