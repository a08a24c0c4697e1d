namespace Blockfield.Game.Publisher;

using System.Globalization;
using Blockfield.Engine;

/// <summary>The home scene's start button.</summary>
public sealed class homeSrc : Component
{
    public const string LEVEL_KEY = "Level";

    /// <summary>Loads the scene named after the next level: the stored "Level" plus 1 (so "1" before any level).</summary>
    public void 开始游戏() =>
        Host.LoadScene((Settings.GetInt(LEVEL_KEY, 0) + 1).ToString(CultureInfo.InvariantCulture));
}
