using Blockfield.Engine;

namespace Blockfield.Game;

/// <summary>The scenes of the build, in build-index order.</summary>
public static class BuildList
{
    public const string GAME = "Game";

    /// <summary>The scene the program opens when none is named.</summary>
    public const string DEFAULT_SCENE = GAME;

    /// <summary>
    /// Prepares <paramref name="host"/> for the build's scenes: registers every scene and, unless the
    /// host already reads resources from somewhere, points it at the game's resource folder.
    /// </summary>
    public static void Register(Host host)
    {
        host.Resources.Root ??= SceneResources.Find();
        host.Scenes.Register(GAME, GameScene.Build);
    }
}
