namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// The interface-scale setting: "InterfaceScale" 0 fits the interface to the window (its 1280 x 720
/// layout grows and shrinks with the window), 1, 2 or 3 make one layout pixel that many window
/// pixels at most. A scale never grows the interface past what fits the window, so every control
/// stays on screen; a larger window then shows the layout with more room around it.
/// </summary>
public static class InterfaceScale
{
    public static readonly StoredSetting<int> SETTING = new("InterfaceScale", 0, 0, 3);

    /// <summary>The largest window pixels per layout pixel for a stored value.</summary>
    public static float LimitFor(int value) => value <= 0 ? float.PositiveInfinity : value;

    /// <summary>Applies the stored value to every canvas of <paramref name="host"/>; call again after the setting changes.</summary>
    public static void Apply(Host host) => host.Ui.ScaleLimit = LimitFor(host.Settings.Get(SETTING));
}
