/*
 * Builds the object tree of the world list and its three forms, and hands the parts that change
 * later to one WorldListMenu component, whose methods answer the clicks. Build adds that component
 * first, then makes the rows, arrows, message and buttons, and the forms last so that they lie on
 * top. Each form builder gets its cover and box from Form, its text boxes from Field, and leaves
 * its form inactive. Offsets count from the centre of the parent, with y growing downwards.
 */
namespace Blockfield.Game.Scenes;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Ui;

/// <summary>
/// The menu scene's world list: a panel over the menu with one row per world, the buttons Play,
/// Create, Rename, Delete and Back, and the small forms for a new world's name and seed, a new name
/// and the confirmation of a delete. Closed until the menu's Start button opens it.
/// </summary>
public static class WorldListPanel
{
    /// <summary>
    /// Rows on the screen, not worlds; longer lists are reached with the scroll arrows. The last
    /// row is centred at -200 + 66 * 5 = 130 and ends at 159, above the message that begins at 170;
    /// a seventh would overlap it.
    /// </summary>
    public const int ROWS = 6;

    /// <summary>
    /// Name of the shade, which carries the WorldListMenu and whose active state shows or hides the
    /// list with its forms.
    /// </summary>
    public const string OBJECT_NAME = "Worlds";

    /// <summary>
    /// The height of 58 leaves a gap of 8 between rows placed 66 apart. The width, centred at -20,
    /// ends at 410 and leaves room for the arrows, which begin at 430.
    /// </summary>
    private static readonly Vector2 RowSize = new(860f, 58f);

    public static WorldListMenu Build(Scene scene, Transform root, MainMenu menu)
    {
        Image shade = MenuWidgets.Cover(scene, root, OBJECT_NAME, new Color(0f, 0f, 0f, 0.5f));
        Transform panel = MenuWidgets.Panel(scene, shade.Transform, "Worlds Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 640f), MenuWidgets.PANEL).Transform;
        MenuWidgets.Label(scene, panel, "Heading", "Worlds", 46f, new Vector2(0f, -275f), new Vector2(900f, 56f), MenuWidgets.TEXT);

        WorldListMenu list = shade.Owner.AddComponent<WorldListMenu>();
        list.menu = menu;
        // The three arrays run in parallel: index i is the same row's button, name and details in
        // each.
        list.rows = new Button[ROWS];
        list.rowNames = new Label[ROWS];
        list.rowDetails = new Label[ROWS];
        for (int i = 0; i < ROWS; i++)
        {
            // A for loop has one variable for all its passes, so handlers capturing i would all
            // pass 6, its value after the loop. The copy gives each its own row, which is the
            // place on the screen and not the index of a world.
            int row = i;
            Button button = MenuWidgets.Button(scene, panel, "World Row " + i, string.Empty, new Vector2(-20f, -200f + (66f * i)), RowSize, WorldListMenu.ROW, () => list.ChooseRow(row));
            list.rows[i] = button;
            // Name and details share the row's height: the name spans -26 to 2 and the details 3
            // to 25, within the row's 29 either way. Taking 32 off the width leaves a margin of 16
            // on each side.
            list.rowNames[i] = MenuWidgets.Label(scene, button.Transform, "Name", string.Empty, 24f, new Vector2(0f, -12f), new Vector2(RowSize.X - 32f, 28f), MenuWidgets.TEXT);
            list.rowNames[i].Alignment = TextAlignment.Left;
            list.rowNames[i].ShrinkToFit = true;
            list.rowDetails[i] = MenuWidgets.Label(scene, button.Transform, "Details", string.Empty, 17f, new Vector2(0f, 14f), new Vector2(RowSize.X - 32f, 22f), WorldListMenu.DETAILS);
            list.rowDetails[i].Alignment = TextAlignment.Left;
            list.rowDetails[i].ShrinkToFit = true;
        }

        var arrowSize = new Vector2(50f, 50f);
        MenuWidgets.Button(scene, panel, "Scroll Up", "^", new Vector2(455f, -200f), arrowSize, MenuWidgets.QUIET_BUTTON, () => list.Scroll(-1));
        // Level with the last row, by the same formula as the rows, so it follows a change of
        // ROWS.
        MenuWidgets.Button(scene, panel, "Scroll Down", "v", new Vector2(455f, -200f + (66f * (ROWS - 1))), arrowSize, MenuWidgets.QUIET_BUTTON, () => list.Scroll(1));

        list.message = MenuWidgets.Label(scene, panel, "Message", string.Empty, 17f, new Vector2(0f, 200f), new Vector2(940f, 60f), WorldListMenu.DETAILS);

        var size = new Vector2(170f, 56f);
        // Play, Rename and Delete are kept in fields of the list, unlike Create and Back, so that
        // it can reach them after the build.
        list.playButton = MenuWidgets.Button(scene, panel, "Play", "Play", new Vector2(-370f, 262f), size, MenuWidgets.BUTTON, list.Play);
        MenuWidgets.Button(scene, panel, "Create", "Create", new Vector2(-185f, 262f), size, MenuWidgets.QUIET_BUTTON, list.BeginCreate);
        list.renameButton = MenuWidgets.Button(scene, panel, "Rename", "Rename", new Vector2(0f, 262f), size, MenuWidgets.QUIET_BUTTON, list.BeginRename);
        list.deleteButton = MenuWidgets.Button(scene, panel, "Delete", "Delete", new Vector2(185f, 262f), size, MenuWidgets.QUIET_BUTTON, list.BeginDelete);
        MenuWidgets.Button(scene, panel, "Back", "Back", new Vector2(370f, 262f), size, MenuWidgets.QUIET_BUTTON, list.Close);

        foreach (Button button in new[] { list.playButton, list.renameButton, list.deleteButton })
        {
            button.Disabled = new ButtonLook(new Color(0.2f, 0.21f, 0.24f));
        }

        // Later children are drawn over earlier ones, so the forms come after the rows and buttons
        // they have to cover.
        BuildCreateForm(scene, panel, list);
        BuildRenameForm(scene, panel, list);
        BuildDeleteForm(scene, panel, list);

        // Hides the forms too, since they are below the shade; each also has its own state,
        // switched off by its builder.
        shade.Owner.SetActive(false);
        return list;
    }

    /// <summary>
    /// Returns the box, to which the caller adds its content, and gives the cover's object through
    /// form. The box is a child of the cover, so switching that one object shows or hides the whole
    /// form. It is still active on return; the caller switches it off when the content is in place.
    /// </summary>
    private static Transform Form(Scene scene, Transform panel, string name, string heading, out SceneObject form)
    {
        // A cover over the whole list, so its rows cannot be clicked while the form is up.
        Image cover = MenuWidgets.Cover(scene, panel, name, new Color(0f, 0f, 0f, 0.55f));
        form = cover.Owner;
        Transform box = MenuWidgets.Panel(scene, cover.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 380f), MenuWidgets.FORM).Transform;
        MenuWidgets.Label(scene, box, "Heading", heading, 36f, new Vector2(0f, -145f), new Vector2(680f, 44f), MenuWidgets.TEXT);
        return box;
    }

    /// <summary>
    /// Makes a caption and a text box on one line around offset. The caption spans -330 to -180
    /// from it and the box -160 to 320, which fits the form's half width of 360 when offset.X is 0.
    /// </summary>
    private static TextField Field(Scene scene, Transform box, string name, string caption, string placeholder, Vector2 offset, int maxLength, WorldListMenu list)
    {
        MenuWidgets.Label(scene, box, name + " Caption", caption, 22f, offset + new Vector2(-255f, 0f), new Vector2(150f, 30f), MenuWidgets.TEXT).Alignment = TextAlignment.Right;
        // No click handler yet, because it needs the TextField, which is added to this same button
        // further down.
        Button button = MenuWidgets.Button(scene, box, name, string.Empty, offset + new Vector2(80f, 0f), new Vector2(480f, 50f), new Color(0.05f, 0.06f, 0.08f), onClick: null);
        Label label = button.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        // Stretching is turned off so that the label's own size applies: 456 by 32 inside 480 by
        // 50 leaves 12 at the sides and 9 above and below. The highlight copies this size, so it
        // has to be set first.
        label.StretchWidth = false;
        label.StretchHeight = false;
        label.Size = new Vector2(456f, 32f);
        label.FontSize = 24f;
        label.Alignment = TextAlignment.Left;
        label.ShrinkToFit = true;

        // Ctrl+A's highlight lies under the text: the label goes back to the end of the children.
        Image selection = MenuWidgets.Panel(scene, button.Transform, "Selection", new Vector2(0.5f, 0.5f), Vector2.Zero, label.Size, TextField.SELECTION);
        // The highlight covers most of the box, so it must let the pointer through for clicks to
        // reach the button.
        selection.ReceivesPointer = false;
        selection.Owner.SetActive(false);
        label.Transform.SetParent(null, keepWorldPose: false);
        label.Transform.SetParent(button.Transform, keepWorldPose: false);
        TextField field = button.Owner.AddComponent<TextField>();
        field.label = label;
        field.selection = selection;
        field.maxLength = maxLength;
        field.placeholder = placeholder;
        // Assigned after the label, highlight, limit and placeholder, so that all of them are in
        // place when the text is set.
        field.Text = string.Empty;
        // Focus goes through the list, which all the fields share, rather than being set on the
        // field itself.
        button.Clicked.AddListener(() => list.Focus(field));
        return field;
    }

    private static void BuildCreateForm(Scene scene, Transform panel, WorldListMenu list)
    {
        // Form's out argument writes straight into the list's field, so createForm is set before
        // the content is built.
        Transform box = Form(scene, panel, "Create Form", "New world", out list.createForm);
        list.nameField = Field(scene, box, "Name Field", "Name", "New world", new Vector2(0f, -60f), 40, list);
        // The seed may be 80 characters long, twice the limit of a name, as it can be any text.
        list.seedField = Field(scene, box, "Seed Field", "Seed", "empty for a random seed", new Vector2(0f, 10f), 80, list);
        MenuWidgets.Label(scene, box, "Hint", "A seed is a number or any text; the same seed makes the same land.", 17f, new Vector2(0f, 60f), new Vector2(680f, 24f), WorldListMenu.DETAILS);
        var size = new Vector2(200f, 56f);
        MenuWidgets.Button(scene, box, "Create World", "Create", new Vector2(-115f, 130f), size, MenuWidgets.BUTTON, list.ConfirmCreate);
        MenuWidgets.Button(scene, box, "Cancel Create", "Cancel", new Vector2(115f, 130f), size, MenuWidgets.QUIET_BUTTON, list.CloseForms);
        list.createForm.SetActive(false);
    }

    private static void BuildRenameForm(Scene scene, Transform panel, WorldListMenu list)
    {
        Transform box = Form(scene, panel, "Rename Form", "Rename world", out list.renameForm);
        // The same limit of 40 as in the create form, so a name that could be typed there also
        // fits here.
        list.renameField = Field(scene, box, "Rename Field", "Name", string.Empty, new Vector2(0f, -30f), 40, list);
        MenuWidgets.Label(scene, box, "Hint", "Only the name shown here changes; the world's folder keeps its name.", 17f, new Vector2(0f, 40f), new Vector2(680f, 24f), WorldListMenu.DETAILS);
        var size = new Vector2(200f, 56f);
        MenuWidgets.Button(scene, box, "Confirm Rename", "Rename", new Vector2(-115f, 130f), size, MenuWidgets.BUTTON, list.ConfirmRename);
        MenuWidgets.Button(scene, box, "Cancel Rename", "Cancel", new Vector2(115f, 130f), size, MenuWidgets.QUIET_BUTTON, list.CloseForms);
        list.renameForm.SetActive(false);
    }

    private static void BuildDeleteForm(Scene scene, Transform panel, WorldListMenu list)
    {
        Transform box = Form(scene, panel, "Delete Form", "Delete world", out list.deleteForm);
        list.deleteQuestion = MenuWidgets.Label(scene, box, "Question", string.Empty, 22f, new Vector2(0f, -10f), new Vector2(680f, 70f), MenuWidgets.TEXT);
        // The question is empty now and gets its text later, so its length is not known here;
        // shrinking keeps it within 680 by 70.
        list.deleteQuestion.ShrinkToFit = true;
        var size = new Vector2(200f, 56f);
        // A dark red of its own instead of MenuWidgets.BUTTON sets this button apart from the
        // confirm buttons of the other forms.
        MenuWidgets.Button(scene, box, "Confirm Delete", "Delete", new Vector2(-115f, 130f), size, new Color(0.6f, 0.2f, 0.18f), list.ConfirmDelete);
        MenuWidgets.Button(scene, box, "Cancel Delete", "Cancel", new Vector2(115f, 130f), size, MenuWidgets.QUIET_BUTTON, list.CloseForms);
        list.deleteForm.SetActive(false);
    }
}
