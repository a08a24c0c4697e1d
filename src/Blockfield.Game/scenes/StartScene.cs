namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Publisher;

/// <summary>The first scene of the build: the game's name on a plain backdrop, and the consent scene two seconds later.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        Canvas canvas = MenuWidgets.CameraAndCanvas(scene, new Color(0.1f, 0.14f, 0.2f));
        MenuWidgets.Label(scene, canvas.Transform, "Title", "BLOCKFIELD", 96f, new Vector2(0f, -40f), new Vector2(900f, 120f), MenuWidgets.TEXT);
        MenuWidgets.Label(scene, canvas.Transform, "Hint", "Starting...", 28f, new Vector2(0f, 60f), new Vector2(600f, 40f), new Color(0.7f, 0.74f, 0.8f));

        scene.CreateObject("Start").AddComponent<VivoStart>().m_index = 0;
    }
}
