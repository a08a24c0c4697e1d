namespace Blockfield.Game.Scenes;

using Blockfield.Engine;

/// <summary>
/// The scenes of the build, in build-index order: the start scene, the consent scene, the menu and
/// the game. The order carries meaning: consent leads to index 2 (the menu), and the pause menu's
/// way back loads the index before the game's (the menu again).
/// </summary>
public static class BuildList
{
    public const string START = "Start";
    public const string POLICY = "Policy";
    public const string HOME = "Home";
    public const string GAME = "Game";

    /// <summary>The scene the program opens when none is named: the first of the build.</summary>
    public const string DEFAULT_SCENE = START;

    /// <summary>
    /// The scene a headless run opens when none is named. Nobody can press the menus' buttons
    /// there, so it goes straight to the game.
    /// </summary>
    public const string HEADLESS_DEFAULT_SCENE = GAME;

    /// <summary>
    /// Prepares <paramref name="host"/> for the build's scenes: registers every scene and, unless the
    /// host already reads resources from somewhere, points it at the game's resource folder.
    /// </summary>
    public static void Register(Host host)
    {
        host.Resources.Root ??= SceneResources.Find();
        host.Scenes.Register(START, WithInterfaceScale(StartScene.Build));
        host.Scenes.Register(POLICY, WithInterfaceScale(PolicyScene.Build));
        host.Scenes.Register(HOME, WithInterfaceScale(HomeScene.Build));
        host.Scenes.Register(GAME, WithInterfaceScale(GameScene.Build));
    }

    /// <summary>Each scene starts with the stored interface scale in force.</summary>
    private static Action<Scene> WithInterfaceScale(Action<Scene> build) => scene =>
    {
        Ui.InterfaceScale.Apply(scene.Host);
        build(scene);
    };
}
