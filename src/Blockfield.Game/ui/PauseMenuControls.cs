namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// Opens and closes the pause menu: Escape toggles it, the HUD's pause button opens it and its
/// resume button closes it. An open menu frees the cursor for the sliders and buttons; closing it
/// locks the cursor again for looking around.
/// </summary>
public sealed class PauseMenuControls : Component
{
    /// <summary>The pause menu's object, inactive while the game runs; set in the scene.</summary>
    public SceneObject pauseMenu = null!;

    public bool IsOpen => pauseMenu.IsActiveSelf;

    /// <summary>The settings screen opened from the pause menu; while it is up, Escape is its own.</summary>
    public SettingsMenu? settingsMenu;

    /// <summary>
    /// Called once per frame after every component's own frame call. Escape is handled here, after
    /// the player's frame call has toggled the cursor for the same key, so the menu's state decides
    /// where the cursor ends up. An open menu keeps the cursor free even when something else (the
    /// player landing after start-up) locks it.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (settingsMenu is { HasEscape: true } && Controls.WasBackPressed(Input))
        {
            Input.CursorLocked = false;
        }
        else if (Controls.Of(Host).WasPressed(Input, GameAction.Pause))
        {
            TogglePauseMenu();
        }
        else if (IsOpen && Input.WasPressed(GamepadButton.B))
        {
            // B backs out of the pause menu as Escape does.
            ClosePauseMenu();
        }
        else if (IsOpen && Input.CursorLocked)
        {
            Input.CursorLocked = false;
        }
    }

    /// <summary>For the HUD's pause button.</summary>
    public void OpenPauseMenu()
    {
        pauseMenu.SetActive(true);
        Input.CursorLocked = false;
    }

    /// <summary>For the resume button.</summary>
    public void ClosePauseMenu()
    {
        pauseMenu.SetActive(false);
        Input.CursorLocked = true;
    }

    public void TogglePauseMenu()
    {
        if (IsOpen)
        {
            ClosePauseMenu();
        }
        else
        {
            OpenPauseMenu();
        }
    }
}
