namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Player;
using Blockfield.Game.Publisher;
using Blockfield.Game.Ui;

/// <summary>
/// The menu scene "Home": an illustration behind the title, the pulsing subtitle and the menu's
/// buttons, with the menu music. A second, full-window copy of the illustration lies over
/// everything for the first two seconds, as a splash.
/// </summary>
public static class HomeScene
{
    /// <summary>Resource folder of the menu's illustrations, shown in path order.</summary>
    public const string ILLUSTRATIONS = "Textures/Illustrations";

    public static readonly Color TITLE = new(1f, 0.97f, 0.88f);
    public static readonly Color SUBTITLE = new(1f, 0.9f, 0.25f);
    public static readonly Color SHADOW = new(0.1f, 0.1f, 0.1f, 0.85f);

    public static void Build(Scene scene)
    {
        Canvas canvas = MenuWidgets.CameraAndCanvas(scene, new Color(0.36f, 0.64f, 1f));
        scene.FindObject("Main Camera")!.AddComponent<MenuCamera>();
        Transform root = canvas.Transform;

        MainMenu menu = scene.CreateObject("Main Menu").AddComponent<MainMenu>();
        menu.audioManager = scene.CreateObject("Audio Manager").AddComponent<AudioManager>();
        menu.sceneToLoad = scene.Host.Scenes.IndexOf(BuildList.GAME);
        menu.sps = LoadIllustrations(scene.Host.Resources);

        Image backdrop = FullWindowImage(scene, root, "Illustration");

        Widget titleBox = scene.CreateObject("Title", root).AddComponent<Widget>();
        titleBox.Offset = new Vector2(0f, -200f);
        titleBox.Size = new Vector2(1000f, 130f);
        Transform title = titleBox.Transform;
        MenuWidgets.Label(scene, title, "Shadow", "BLOCKFIELD", 110f, new Vector2(5f, 5f), new Vector2(1000f, 130f), SHADOW);
        MenuWidgets.Label(scene, title, "Text", "BLOCKFIELD", 110f, Vector2.Zero, new Vector2(1000f, 130f), TITLE);

        Widget subtitle = scene.CreateObject("SubTitle", root).AddComponent<Widget>();
        subtitle.Offset = new Vector2(0f, -115f);
        subtitle.Size = new Vector2(700f, 40f);
        MenuSubTitle pulse = subtitle.Owner.AddComponent<MenuSubTitle>();
        pulse.text2 = MenuWidgets.Label(scene, subtitle.Transform, "Shadow", "", 30f, new Vector2(2f, 2f), new Vector2(700f, 40f), SHADOW);
        pulse.text1 = MenuWidgets.Label(scene, subtitle.Transform, "Text", "", 30f, Vector2.Zero, new Vector2(700f, 40f), SUBTITLE);

        var buttonSize = new Vector2(340f, 66f);
        Button start = MenuWidgets.Button(scene, root, "Start", "Start", new Vector2(0f, 20f), buttonSize, MenuWidgets.BUTTON, onClick: null);
        Button settingsButton = MenuWidgets.Button(scene, root, "Home Settings", "Settings", new Vector2(0f, 95f), buttonSize, MenuWidgets.QUIET_BUTTON, onClick: null);
        MenuWidgets.Button(scene, root, "Next Picture", "Next picture", new Vector2(0f, 170f), buttonSize, MenuWidgets.QUIET_BUTTON, menu.UpdateSp);
        MenuWidgets.Button(scene, root, "Quit", "Quit", new Vector2(0f, 245f), buttonSize, MenuWidgets.QUIET_BUTTON, () => ADSS.Ins.GameExit());

        // Publisher pages, each shown only where the publisher host has one to open.
        var smallSize = new Vector2(220f, 40f);
        Button moreGames = MenuWidgets.Button(scene, root, "MoreGameBtn", "More games", new Vector2(-130f, 300f), smallSize, MenuWidgets.QUIET_BUTTON, onClick: null);
        moreGames.Owner.AddComponent<MoreGameManager>();
        Button deleteData = MenuWidgets.Button(scene, root, "ZhuXiaoBtn", "Delete my data", new Vector2(130f, 300f), smallSize, MenuWidgets.QUIET_BUTTON, onClick: null);
        deleteData.Owner.AddComponent<HWZhuXiao>();

        // Start opens the world list, whose Play starts the game; it lies over the menu's buttons.
        WorldListMenu worlds = WorldListPanel.Build(scene, root, menu);
        start.Clicked.AddListener(worlds.Open);

        // The settings screen lies on a canvas of its own above the menu.
        SettingsMenu settings = SettingsPanel.Build(scene, sortOrder: 5);
        settingsButton.Clicked.AddListener(settings.Open);

        // Last child of the canvas, so it covers the menu until the main menu hides it.
        Image splash = FullWindowImage(scene, root, "Splash");
        menu.chatu = [splash, backdrop];
    }

    /// <summary>Every picture of <see cref="ILLUSTRATIONS"/> as a sprite; a menu without pictures is a broken build.</summary>
    public static Sprite[] LoadIllustrations(ResourceStore resources)
    {
        List<Texture2D> textures = resources.LoadAll<Texture2D>(ILLUSTRATIONS);
        if (textures.Count == 0)
        {
            throw new FileNotFoundException($"The menu illustrations \"{ILLUSTRATIONS}\" are missing from the resources ({resources.Root ?? "no folder"}).");
        }

        var sprites = new Sprite[textures.Count];
        for (int i = 0; i < sprites.Length; i++)
        {
            textures[i].Filter = FilterMode.Bilinear;
            sprites[i] = new Sprite(textures[i]) { Name = textures[i].Name };
        }

        return sprites;
    }

    private static Image FullWindowImage(Scene scene, Transform parent, string name)
    {
        Image image = scene.CreateObject(name, parent).AddComponent<Image>();
        image.StretchWidth = true;
        image.StretchHeight = true;
        image.Size = Vector2.Zero;
        return image;
    }
}
