namespace Blockfield.Game.Ui;

/// <summary>What a key or mouse button can be bound to; the list order is the settings screen's.</summary>
public enum GameAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Jump,
    Sprint,
    FlyUp,
    FlyDown,
    Dig,
    Place,
    Hotbar1,
    Hotbar2,
    Hotbar3,
    Hotbar4,
    Hotbar5,
    Hotbar6,
    Hotbar7,
    Hotbar8,
    Hotbar9,
    Zoom,
    Pause,
    HideHud,
    Screenshot,
    Panorama,
    DebugOverlay,
}
