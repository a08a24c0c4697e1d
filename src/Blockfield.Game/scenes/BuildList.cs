using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>The scenes of the build, in build-index order.</summary>
public static class BuildList
{
    public const string GAME = "Game";

    /// <summary>The scene the program opens when none is named.</summary>
    public const string DEFAULT_SCENE = GAME;

    /// <summary>Registers every scene of the build with the host.</summary>
    public static void Register(SceneList scenes)
    {
        scenes.Register(GAME, GameScene.Build);
    }
}
