namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>The component on each hotbar slot widget: touching or clicking the slot selects it.</summary>
public class BlocksUi : Component, IPointerListener
{
    /// <summary>The slot index, 0 to 8; set by <see cref="Hotbar.Initialize"/>.</summary>
    public int i;

    /// <summary>Selects this slot on the hotbar that registered last.</summary>
    public void HotBarUiButton()
    {
        Hotbar.init.currentHighlighted = i;
        Hotbar.init.Rebuild();
    }

    /// <summary>The slot's click.</summary>
    public void OnPointerClicked(in PointerEvent pointer) => HotBarUiButton();
}
