using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>
/// The HUD root of the game scene: the in-game overlay, which F1 hides and shows, and the
/// loading screen's object, which the game driver shows during start-up.
/// </summary>
public class UI : Component
{
    /// <summary>The HUD of the running scene; set by <see cref="Initialize"/>.</summary>
    public static UI instance = null!;

    /// <summary>Root of the in-game overlay; set in the scene.</summary>
    public SceneObject playingUI = null!;

    /// <summary>True while the overlay is hidden.</summary>
    public bool hideUI;

    /// <summary>The loading screen's object; set in the scene.</summary>
    public SceneObject loadingScreenObject = null!;

    /// <summary>Called by the game driver once at start-up, after the world is initialised.</summary>
    public void Initialize()
    {
        instance = this;
    }

    /// <summary>Called by the game driver once per frame.</summary>
    public void UpdateUI()
    {
        if (Input.WasPressed(Key.F1))
        {
            hideUI = !hideUI;
            playingUI.SetActive(!hideUI);
        }
    }
}
