namespace Blockfield.Game.Ui;

using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.Streaming;

/// <summary>
/// The HUD root of the game scene: starts the hotbar and the loading screen, updates the hotbar
/// every frame and lets F1 hide and show the in-game overlay.
/// </summary>
public class UI : Component
{
    internal static readonly GameContext.Slot<UI> instanceSlot = new();

    /// <summary>The HUD of the running game; set by <see cref="Initialize"/>.</summary>
    public static UI instance
    {
        get => instanceSlot.Value!;
        internal set => instanceSlot.Set(value);
    }

    /// <summary>Root of the in-game overlay that F1 hides and shows; set in the scene.</summary>
    public SceneObject playingUI = null!;

    /// <summary>True while the overlay is hidden.</summary>
    public bool hideUI;

    /// <summary>The hotbar; set in the scene.</summary>
    public Hotbar hotbar = null!;

    /// <summary>The loading screen; set in the scene.</summary>
    public LoadingScreen loadingScreen = null!;

    /// <summary>The loading screen's object, which the game driver shows during start-up; set in the scene.</summary>
    public SceneObject loadingScreenObject = null!;

    /// <summary>
    /// Called by the game driver once at start-up, after the world is initialised, with the texture
    /// mapper the hotbar draws with and the render distance and streaming manager the loading screen follows.
    /// </summary>
    public void Initialize(TextureMapper textureMapper, int renderDistance, ChunkManager chunkManager)
    {
        instanceSlot.Set(this);
        hotbar.textureMapper = textureMapper;
        hotbar.Initialize();
        loadingScreen.Initialize(renderDistance, chunkManager);
    }

    /// <summary>Called by the game driver once per frame, in every frame of the game scene.</summary>
    public void UpdateUI()
    {
        hotbar.UpdateHotbar();
        if (Controls.Of(Host).WasPressed(Input, GameAction.HideHud))
        {
            hideUI = !hideUI;
            playingUI.SetActive(!hideUI);
        }
    }
}
