/*
 * Builds the object tree of the settings screen and wires it to one SettingsMenu component, which
 * then handles the clicks. Build adds the menu first, lets the two page builders fill in its
 * pages, value labels and key labels, and switches the whole screen off before returning the menu.
 * AddReopenButton is an optional later step that needs a menu from Build, since it puts its button
 * on the general page. Offsets count from the panel's centre, with y growing downwards.
 */
namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>
/// The settings screen on a canvas of its own above the menus: a general page (each setting with its
/// value between "-" and "+"), a keys page (each action with the button that shows and changes its
/// key), a line for messages, a reset to defaults and the way back. Closed until opened.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// Name of the shade, the object that carries the SettingsMenu and whose active state shows or
    /// hides the whole screen.
    /// </summary>
    public const string OBJECT_NAME = "Settings";

    /// <summary>
    /// Distance between the centres of two rows on the general page. The first is at -210, so row
    /// 11 is at 175 and ends above the message line, which begins at 225; a thirteenth row would
    /// reach 225.5 and touch it.
    /// </summary>
    private const float ROW_HEIGHT = 35f;

    public static SettingsMenu Build(Scene scene, int sortOrder)
    {
        Canvas canvas = MenuWidgets.Canvas(scene, "Settings Canvas", sortOrder);
        Image shade = MenuWidgets.Cover(scene, canvas.Transform, OBJECT_NAME, new Color(0f, 0f, 0f, 0.5f));
        Transform panel = MenuWidgets.Panel(scene, shade.Transform, "Settings Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040f, 690f), MenuWidgets.PANEL).Transform;
        MenuWidgets.Label(scene, panel, "Heading", "Settings", 40f, new Vector2(0f, -310f), new Vector2(900f, 48f), MenuWidgets.TEXT);

        // Added before any button or page, because the click handlers capture the menu and the
        // page builders write to its fields.
        SettingsMenu menu = shade.Owner.AddComponent<SettingsMenu>();
        var tab = new Vector2(200f, 44f);
        MenuWidgets.Button(scene, panel, "General Tab", "General", new Vector2(-105f, -255f), tab, MenuWidgets.QUIET_BUTTON, () => menu.ShowPage(keys: false));
        MenuWidgets.Button(scene, panel, "Keys Tab", "Keys", new Vector2(105f, -255f), tab, MenuWidgets.QUIET_BUTTON, () => menu.ShowPage(keys: true));

        BuildGeneralPage(scene, panel, menu);
        BuildKeysPage(scene, panel, menu);

        menu.message = MenuWidgets.Label(scene, panel, "Settings Message", string.Empty, 18f, new Vector2(0f, 238f), new Vector2(1000f, 26f), SettingsMenu.NOTE);
        var size = new Vector2(230f, 52f);
        MenuWidgets.Button(scene, panel, "Reset Settings", "Reset to defaults", new Vector2(-250f, 295f), size, MenuWidgets.QUIET_BUTTON, menu.ResetToDefaults);
        MenuWidgets.Button(scene, panel, "Close Settings", "Back", new Vector2(250f, 295f), size, MenuWidgets.BUTTON, menu.Close);

        // Switching off the shade hides everything below it, so the pages keep their own active
        // states for when the screen opens.
        shade.Owner.SetActive(false);
        return menu;
    }

    /// <summary>In the game: a button that saves and opens the world again, shown while the render distance in use differs from the stored one.</summary>
    public static void AddReopenButton(Scene scene, SettingsMenu menu, Func<int> renderDistanceInUse, Action reopen)
    {
        // Taken from the field that Build fills. The button sits level with the first row, to the
        // right of its "+" button.
        Transform panel = menu.generalPage.Transform;
        Button button = MenuWidgets.Button(scene, panel, "Reopen World", "Reopen world", new Vector2(410f, -210f), new Vector2(180f, 32f), MenuWidgets.BUTTON, reopen);
        // The screen is normally still closed here, so the search has to include inactive objects
        // to find the button's label.
        button.Owner.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 18f;
        menu.reopenButton = button.Owner;
        menu.renderDistanceInUse = renderDistanceInUse;
        button.Owner.SetActive(false);
    }

    private static void BuildGeneralPage(Scene scene, Transform panel, SettingsMenu menu)
    {
        Widget page = scene.CreateObject("General Page", panel).AddComponent<Widget>();
        page.StretchWidth = true;
        page.StretchHeight = true;
        page.Size = Vector2.Zero;
        menu.generalPage = page.Owner;

        IReadOnlyList<SettingsMenu.Option> options = SettingsMenu.Options;
        // Parallel to SettingsMenu.Options: the label at index i shows the value of option i, so
        // both must keep the same order.
        menu.values = new Label[options.Count];
        var step = new Vector2(44f, 31f);
        for (int i = 0; i < options.Count; i++)
        {
            // Declared inside the loop, so the "-" and "+" handlers of each row capture their own
            // option.
            SettingsMenu.Option option = options[i];
            float y = -210f + (ROW_HEIGHT * i);
            MenuWidgets.Label(scene, page.Transform, option + " Caption", SettingsMenu.Caption(option), 22f, new Vector2(-190f, y), new Vector2(300f, 30f), MenuWidgets.TEXT).Alignment = TextAlignment.Right;
            MenuWidgets.Button(scene, page.Transform, option + " Down", "-", new Vector2(20f, y), step, MenuWidgets.QUIET_BUTTON, () => menu.Step(option, -1));
            menu.values[i] = MenuWidgets.Label(scene, page.Transform, option + " Value", string.Empty, 22f, new Vector2(150f, y), new Vector2(190f, 30f), MenuWidgets.TEXT);
            MenuWidgets.Button(scene, page.Transform, option + " Up", "+", new Vector2(280f, y), step, MenuWidgets.QUIET_BUTTON, () => menu.Step(option, 1));
        }

    }

    private static void BuildKeysPage(Scene scene, Transform panel, SettingsMenu menu)
    {
        Widget page = scene.CreateObject("Keys Page", panel).AddComponent<Widget>();
        page.StretchWidth = true;
        page.StretchHeight = true;
        page.Size = Vector2.Zero;
        menu.keysPage = page.Owner;

        IReadOnlyList<GameAction> actions = Controls.AllActions;
        // Rounded up, so the left column takes the odd one: 7 actions give 4 on the left and 3 on
        // the right. With no actions the loop, and so the remainder by zero, is not reached.
        int perColumn = (actions.Count + 1) / 2;
        menu.keyLabels = new Label[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            GameAction action = actions[i];
            float x = i < perColumn ? -250f : 250f;
            // The row starts again at the top for the second column: with 4 per column, action 4
            // gets x = 250 and y = -205, level with action 0.
            float y = -205f + (33f * (i % perColumn));
            MenuWidgets.Label(scene, page.Transform, action + " Caption", Controls.Label(action), 19f, new Vector2(x - 115f, y), new Vector2(220f, 28f), MenuWidgets.TEXT).Alignment = TextAlignment.Right;
            Button button = MenuWidgets.Button(scene, page.Transform, action + " Key", string.Empty, new Vector2(x + 110f, y), new Vector2(210f, 30f), MenuWidgets.QUIET_BUTTON, () => menu.BeginCapture(action));
            Label label = button.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
            label.FontSize = 18f;
            // The label inside the button, not the caption beside it, is what the menu gets, at
            // the action's index in Controls.AllActions.
            menu.keyLabels[i] = label;
        }

        // Both pages fill the same panel, so only the general page is left active.
        page.Owner.SetActive(false);
    }
}
