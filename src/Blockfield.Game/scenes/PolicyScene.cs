namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Publisher;

/// <summary>
/// The consent scene "Policy": a short privacy notice with Agree, which leads to the menu, and
/// Refuse, which keeps the player here; the full policy opens through the publisher host.
/// </summary>
public static class PolicyScene
{
    public const string NOTICE =
        "Blockfield keeps your worlds, settings and screenshots on this\n" +
        "computer only, in its own data folder. It collects no personal\n" +
        "data and sends nothing over the network.\n" +
        "\n" +
        "Choose Agree to go on to the game.";

    public static void Build(Scene scene)
    {
        Canvas canvas = MenuWidgets.CameraAndCanvas(scene, new Color(0.1f, 0.14f, 0.2f));
        VivoStart consent = scene.CreateObject("Consent").AddComponent<VivoStart>();
        consent.m_index = 1;

        Transform panel = MenuWidgets.Panel(scene, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 500f), MenuWidgets.PANEL).Transform;
        MenuWidgets.Label(scene, panel, "Heading", "Privacy", 48f, new Vector2(0f, -190f), new Vector2(800f, 60f), MenuWidgets.TEXT);
        MenuWidgets.Label(scene, panel, "Notice", NOTICE, 22f, new Vector2(0f, -30f), new Vector2(820f, 200f), MenuWidgets.TEXT);

        MenuWidgets.Button(scene, panel, "Agree", "Agree", new Vector2(-150f, 170f), new Vector2(240f, 64f), MenuWidgets.BUTTON, consent.Agree);
        MenuWidgets.Button(scene, panel, "Refuse", "Refuse", new Vector2(150f, 170f), new Vector2(240f, 64f), MenuWidgets.QUIET_BUTTON, consent.Refuse);

        // Shown only where the publisher host has a full policy to open; it asks the host each time it is shown.
        Button policy = MenuWidgets.Button(scene, panel, "PolicyBtn", "Privacy policy", new Vector2(0f, 90f), new Vector2(260f, 44f), MenuWidgets.QUIET_BUTTON, onClick: null);
        policy.Owner.AddComponent<PolicyManager>();
    }
}
