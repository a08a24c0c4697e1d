/*
 * Works the home scene's world list from opening it to playing, creating, renaming and deleting
 * worlds, and checks what it shows and what it refuses. BuildListHost owns the host, the input and
 * the temporary folder, and disposing it ends them together. Tests that need worlds on disk write
 * them under Worlds before OpenList, which loads the home scene and presses Start. Click calls a
 * button directly by its object's name, while ClickAt sends a real mouse click through the UI; the
 * frames run after an action give scene changes and the list's checks of the disk time to happen.
 */
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Tests.Save;
using Blockfield.Tests.Scenes;

namespace Blockfield.Tests.Ui;

/// <summary>The menu scene's world list on a headless host, worked through its own buttons and fields as a player would.</summary>
public sealed class WorldListMenuTests : IDisposable
{
    private readonly BuildListHost game = new();
    private readonly TempDataFolder folder;
    private readonly Host host;
    private readonly ScriptedInput input;

    public WorldListMenuTests()
    {
        folder = game.folder;
        host = game.host;
        input = game.Input;
    }

    public void Dispose() => game.Dispose();

    private string Worlds => Path.Combine(folder.Path, "Worlds");

    /// <summary>
    /// Inactive objects are searched too, because the list is hidden until Start opens it.
    /// </summary>
    private WorldListMenu List => host.FindComponent<WorldListMenu>(includeInactive: true)!;

    /// <summary>The message line, as one line again (it is broken into lines to fit the panel).</summary>
    private string Message => host.FindObject("Message")!.GetComponent<Label>()!.Text.Replace("\n", string.Empty);

    [Fact]
    public void StartListsTheOldWorldAndPlayOpensItInTheGame()
    {
        OpenList();
        WorldEntry only = Assert.Single(List.Entries);
        Assert.Equal("World", Row(0));
        // This test writes no world itself, so the entry is marked new; its seed must arrive
        // unchanged in the game scene.
        Assert.Equal("Seed 1234   new", RowDetails(0));

        Click("Play");
        host.RunFrames(25);
        Assert.Equal(BuildList.GAME, host.ActiveScene.Name);
        // One more frame after the scene change lets the world start before its info is read.
        host.RunFrame();
        Blockfield.Game.GameFlow.World world = host.FindComponent<Blockfield.Game.GameFlow.World>()!;
        Assert.Equal(("World", 1234), (world.info.name, world.info.seed));
    }

    [Fact]
    public void AClickOnTheListBesideItsButtonsNeverReachesTheMenuUnderIt()
    {
        host.LoadScene(BuildList.HOME);
        host.RunFrames(25);
        // The button's rectangle is read below, so the layout has to be worked out first.
        host.Ui.Layout();
        SettingsMenu settings = host.FindComponent<SettingsMenu>(includeInactive: true)!;
        Button under = host.FindObject("Home Settings")!.GetComponent<Button>()!;

        // Without the list the same click opens the settings.
        ClickAt(under.ScreenRect.Center);
        Assert.True(settings.IsOpen);
        // The settings must be closed again, or the later check that they stayed shut would fail
        // for the wrong reason.
        settings.Close();
        host.RunFrame();

        Click("Start");
        host.RunFrame();
        Assert.True(List.IsOpen);
        ClickAt(under.ScreenRect.Center);
        Assert.False(settings.IsOpen);
        Assert.True(List.IsOpen);
    }

    private void ClickAt(System.Numerics.Vector2 point)
    {
        // The pointer gets a frame of its own at the new place before the button goes down, and
        // the frames after it let the click run its course.
        input.SetMousePosition(point);
        host.RunFrame();
        input.Click(MouseButton.Left);
        host.RunFrames(3);
    }

    [Fact]
    public void CreateRenameAndDeleteThroughTheForms()
    {
        OpenList();
        Click("Create");
        Assert.True(List.nameField.Focused);
        // A name that would climb out of the Worlds folder if it were used as a path. Slashes
        // become underscores and the dots at the end are dropped, giving the folder "Forest_.._",
        // while the list goes on showing the name as typed.
        input.Type("Forest/../..");
        host.RunFrame();
        // Tab moves on from the name to the seed field. "hello" is not a number, so the seed is
        // its string hash.
        input.Tap(Key.Tab);
        host.RunFrame();
        input.Type("hello");
        host.RunFrame();
        Click("Create World");

        WorldEntry made = List.Chosen!;
        Assert.Equal(("Forest_.._", "Forest/../..", StringHash.Of("hello")), (made.Folder, made.ShownName, made.Seed));
        Assert.True(Directory.Exists(Path.Combine(Worlds, made.Folder)));
        Assert.Equal("Forest/../..", Row(0));
        Assert.StartsWith("Seed " + StringHash.Of("hello"), RowDetails(0));

        Click("Rename");
        Assert.Equal("Forest/../..", List.renameField.Text);
        // Takes the six characters of "/../.." off the end, one tap per frame, and leaves
        // "Forest".
        for (int i = 0; i < "/../..".Length; i++)
        {
            input.Tap(Key.Backspace);
            host.RunFrame();
        }

        input.Type(" Deep");
        host.RunFrame();
        input.Tap(Key.Enter);
        host.RunFrame();
        Assert.False(List.renameForm.IsActiveSelf);
        Assert.Equal("Forest Deep", Row(0));
        // A rename changes only the shown name; the folder keeps the one it got at creation, so
        // the path built from made.Folder stays valid below.
        Assert.Equal("Forest_.._", List.Chosen!.Folder);

        // A delete asks first; Cancel keeps the world.
        Click("Delete");
        Click("Cancel Delete");
        Assert.True(Directory.Exists(Path.Combine(Worlds, made.Folder)));
        Click("Delete");
        Assert.Contains("Forest Deep", host.FindObject("Question")!.GetComponent<Label>()!.Text);
        Click("Confirm Delete");
        Assert.False(Directory.Exists(Path.Combine(Worlds, made.Folder)));
        Assert.Equal("World", Row(0));
    }

    [Fact]
    public void AWorldThatCannotBeReadOrHasGoneIsShownWithTheReasonAndDoesNotOpen()
    {
        Directory.CreateDirectory(Path.Combine(Worlds, "Broken"));
        // JSON that breaks off after the key, so the info file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(Worlds, "Broken", "Info.json"), "{\"name\":");
        Directory.CreateDirectory(Path.Combine(Worlds, "Fine"));
        File.WriteAllText(Path.Combine(Worlds, "Fine", "Info.json"), "{\"name\":\"Fine\",\"seed\":3}");

        OpenList();
        Assert.Equal(new[] { "Broken", "Fine" }, List.Entries.Select(e => e.Folder));
        Assert.StartsWith("Cannot be opened", RowDetails(0));
        Assert.Contains(Path.Combine(Worlds, "Broken", "Info.json"), Message);
        Label line = host.FindObject("Message")!.GetComponent<Label>()!;
        // The message holds a long file path, so each line is measured against the label's width,
        // and the number of lines must stay within MESSAGE_LINES.
        Assert.All(line.Text.Split('\n'), l => Assert.True(host.Ui.TextMetrics.Measure(l, line.FontSize).X <= line.Size.X, $"'{l}' is wider than the panel"));
        Assert.InRange(line.Text.Split('\n').Length, 1, WorldListMenu.MESSAGE_LINES);
        Assert.False(List.playButton.Interactable);
        // Calls Play past the disabled button: the refusal must lie in Play itself and not just in
        // the button's state.
        List.Play();
        host.RunFrames(25);
        Assert.Equal(BuildList.HOME, host.ActiveScene.Name);

        // The folder of the chosen world goes while the list is open.
        input.Tap(Key.Down);
        host.RunFrame();
        Assert.Equal("Fine", List.Chosen!.Folder);
        Directory.Delete(Path.Combine(Worlds, "Fine"), recursive: true);
        // The list looks at the disk again while it is open, and twelve frames are enough for
        // that. The vanished world keeps its row, marked as missing, so the rows do not shift
        // under the player.
        host.RunFrames(12);
        Assert.Equal(new[] { ("Broken", true), ("Fine", false) }, List.Entries.Select(e => (e.Folder, e.Exists)));
        Assert.StartsWith("Missing", RowDetails(1));
        Assert.False(List.playButton.Interactable);
        Assert.False(List.renameButton.Interactable);

        // Gone between the last look and the click: refused with the reason, never opened.
        File.WriteAllText(Path.Combine(Worlds, "Broken", "Info.json"), "{\"name\":\"Broken\",\"seed\":4}");
        host.RunFrames(12);
        // Opening the list again puts the choice on the first row, which is Broken, now readable
        // and so playable.
        List.Open();
        Assert.True(List.playButton.Interactable);
        Directory.Delete(Path.Combine(Worlds, "Broken"), recursive: true);
        // No frame runs between the deletion and the click, so the button still counts as usable
        // and Play has to check the disk itself.
        Click("Play");
        Assert.True(Message.Contains("missing"), Message);
        host.RunFrames(25);
        Assert.Equal(BuildList.HOME, host.ActiveScene.Name);
    }

    [Fact]
    public void AWorldOpenInAnotherCopyIsNotOpenedAndTheListSaysWhy()
    {
        Directory.CreateDirectory(Path.Combine(Worlds, "Busy"));
        File.WriteAllText(Path.Combine(Worlds, "Busy", "Info.json"), "{\"name\":\"Busy\",\"seed\":3}");
        // A second save manager on the same data folder plays the other copy of the game. It has
        // to take the world before the list tries to, and it holds it until disposed.
        using var otherCopy = new SaveDataManager(folder.Path);
        otherCopy.Initialize(new WorldInfo("Busy", 3));

        OpenList();
        Click("Play");
        Assert.Equal(WorldInUseException.MESSAGE, Message);
        host.RunFrames(25);
        Assert.Equal(BuildList.HOME, host.ActiveScene.Name);

        // Once the other copy has closed the world, it opens here.
        otherCopy.Dispose();
        Click("Play");
        host.RunFrames(25);
        Assert.Equal(BuildList.GAME, host.ActiveScene.Name);
    }

    private void OpenList()
    {
        host.LoadScene(BuildList.HOME);
        // The same wait is used after each scene change here; it has to be long enough for the
        // home scene to be up, or Start would not be found.
        host.RunFrames(25);
        Click("Start");
        host.RunFrame();
        Assert.True(List.IsOpen);
    }

    /// <summary>
    /// Reads the labels the player sees and not List.Entries, so the tests also cover how entries
    /// are put into rows.
    /// </summary>
    private string Row(int row) => List.rowNames[row].Text;

    private string RowDetails(int row) => List.rowDetails[row].Text;

    /// <summary>
    /// Bypasses the mouse and any hit test, so it says nothing about what covers a button; ClickAt
    /// is there for that. A missing button fails with its name instead of a null reference.
    /// </summary>
    private void Click(string name)
    {
        Button? button = host.FindObject(name)?.GetComponent<Button>();
        Assert.True(button != null, $"no active button '{name}'");
        button.Click();
        host.RunFrame();
    }
}
