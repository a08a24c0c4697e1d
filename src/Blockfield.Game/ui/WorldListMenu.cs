namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.Save;

/// <summary>
/// The world list of the menu scene, opened by its Start button: every world with its name, seed and
/// last played time, one of them chosen; Play opens the chosen world in the game scene, Create makes
/// a new world from a name and a seed, Rename changes the shown name, Delete removes the world after
/// a confirmation. A world that cannot be opened is listed with the reason. The list looks at the
/// disk again after every change and once a second, so a folder that goes away shows as missing.
/// </summary>
public sealed class WorldListMenu : Component
{
    /// <summary>Seconds between two looks at whether the listed folders are still there.</summary>
    public const float RECHECK_SECONDS = 1f;

    public static readonly Color ROW = new(0.3f, 0.32f, 0.36f);
    public static readonly Color CHOSEN_ROW = new(0.27f, 0.45f, 0.24f);
    public static readonly Color PROBLEM = new(1f, 0.55f, 0.5f);
    public static readonly Color DETAILS = new(0.8f, 0.84f, 0.88f);

    /// <summary>The menu whose delayed start loads the game scene; set in the scene.</summary>
    public MainMenu menu = null!;

    /// <summary>The row buttons, top to bottom, each with its name and details labels; set in the scene.</summary>
    public Button[] rows = [];

    public Label[] rowNames = [];

    public Label[] rowDetails = [];

    /// <summary>Says what went wrong, or what is happening; set in the scene.</summary>
    public Label message = null!;

    public Button playButton = null!;
    public Button renameButton = null!;
    public Button deleteButton = null!;

    public SceneObject createForm = null!;
    public TextField nameField = null!;
    public TextField seedField = null!;

    public SceneObject renameForm = null!;
    public TextField renameField = null!;

    public SceneObject deleteForm = null!;
    public Label deleteQuestion = null!;

    private WorldCatalog catalog = null!;
    private List<WorldEntry> entries = new();
    private int chosen;
    private int firstShown;
    private float nextCheck;
    private bool starting;

    /// <summary>The worlds as listed now, in list order.</summary>
    public IReadOnlyList<WorldEntry> Entries => entries;

    /// <summary>The chosen world, or null when the list is empty.</summary>
    public WorldEntry? Chosen => chosen < entries.Count ? entries[chosen] : null;

    public bool IsOpen => Owner.IsActiveSelf;

    /// <summary>Called the first time the list's object is active.</summary>
    protected override void OnCreated()
    {
        catalog = new WorldCatalog(DataPath.Persistent, () => Clock.UnixMilliseconds);
        nameField.Submitted = ConfirmCreate;
        seedField.Submitted = ConfirmCreate;
        renameField.Submitted = ConfirmRename;
    }

    /// <summary>For the menu's Start button: shows the list, freshly read from the disk.</summary>
    public void Open()
    {
        Owner.SetActive(true);
        CloseForms();
        SetMessage(string.Empty, false);
        Refresh(keepFolder: Chosen?.Folder);
    }

    public void Close()
    {
        CloseForms();
        Owner.SetActive(false);
    }

    /// <summary>Called once per frame while the list is open: keys, scrolling and the look at the disk.</summary>
    protected override void OnFrame()
    {
        if (Clock.Time >= nextCheck)
        {
            nextCheck = Clock.Time + RECHECK_SECONDS;
            if (entries.Any(e => e.Exists != Directory.Exists(Path.Combine(catalog.Root, e.Folder))))
            {
                Refresh(keepFolder: Chosen?.Folder, keepMissing: true);
            }
        }

        bool formOpen = createForm.IsActiveSelf || renameForm.IsActiveSelf || deleteForm.IsActiveSelf;
        if (Controls.WasBackPressed(Input))
        {
            if (formOpen)
            {
                CloseForms();
            }
            else
            {
                Close();
            }

            return;
        }

        if (createForm.IsActiveSelf && Input.WasPressed(Key.Tab))
        {
            Focus(nameField.Focused ? seedField : nameField);
        }

        if (formOpen || starting)
        {
            return;
        }

        if (Input.WasPressed(Key.Down) || Input.Wheel < 0f)
        {
            Choose(chosen + 1);
        }
        else if (Input.WasPressed(Key.Up) || Input.Wheel > 0f)
        {
            Choose(chosen - 1);
        }
        else if (Input.WasPressed(Key.Enter))
        {
            Play();
        }
    }

    /// <summary>For a row's button: chooses the world shown in row <paramref name="row"/>.</summary>
    public void ChooseRow(int row) => Choose(firstShown + row);

    /// <summary>Opens the chosen world: the game scene loads after the menu's start delay.</summary>
    public void Play()
    {
        WorldEntry? entry = Chosen;
        if (entry == null || starting)
        {
            return;
        }

        // The disk decides, not what the list showed a moment ago.
        if (entry.Exists)
        {
            entry = catalog.Read(entry.Folder);
        }

        if (!entry.CanPlay)
        {
            Refresh(keepFolder: entry.Folder, keepMissing: true);
            SetMessage(entry.Problem!, true);
            return;
        }

        if (entry.Exists && catalog.IsOpenElsewhere(entry.Folder))
        {
            SetMessage(WorldInUseException.MESSAGE, true);
            return;
        }

        starting = true;
        WorldChoice.Of(Host).Choose(entry.Folder, entry.Seed ?? WorldCatalog.DEFAULT_SEED);
        SetMessage($"Opening \"{entry.ShownName}\"...", false);
        menu.StartGame();
    }

    /// <summary>For the Create button: asks for a name and a seed.</summary>
    public void BeginCreate()
    {
        CloseForms();
        nameField.Text = string.Empty;
        seedField.Text = string.Empty;
        createForm.SetActive(true);
        Focus(nameField);
    }

    public void ConfirmCreate()
    {
        if (!createForm.IsActiveSelf)
        {
            return;
        }

        try
        {
            WorldEntry made = catalog.Create(nameField.Text, seedField.Text);
            CloseForms();
            Refresh(keepFolder: made.Folder);
            SetMessage($"Created \"{made.ShownName}\" with seed {made.Seed?.ToString(CultureInfo.InvariantCulture)}.", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetMessage("Could not create the world: " + e.Message, true);
        }
    }

    /// <summary>For the Rename button: asks for the new shown name of the chosen world.</summary>
    public void BeginRename()
    {
        if (Chosen is not { Exists: true } entry)
        {
            return;
        }

        CloseForms();
        renameField.Text = entry.ShownName;
        renameForm.SetActive(true);
        Focus(renameField);
    }

    public void ConfirmRename()
    {
        if (!renameForm.IsActiveSelf || Chosen is not WorldEntry entry)
        {
            return;
        }

        try
        {
            bool done = catalog.Rename(entry.Folder, renameField.Text);
            CloseForms();
            Refresh(keepFolder: entry.Folder);
            SetMessage(done ? string.Empty : $"\"{entry.ShownName}\" could not be renamed: its folder is missing or the name is empty.", !done);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetMessage("Could not rename the world: " + e.Message, true);
        }
    }

    /// <summary>For the Delete button: asks whether the chosen world really goes.</summary>
    public void BeginDelete()
    {
        if (Chosen is not { Exists: true } entry)
        {
            return;
        }

        CloseForms();
        deleteQuestion.Text = $"Delete \"{entry.ShownName}\" and everything built in it?\nThis cannot be undone.";
        deleteForm.SetActive(true);
    }

    public void ConfirmDelete()
    {
        if (!deleteForm.IsActiveSelf || Chosen is not WorldEntry entry)
        {
            return;
        }

        try
        {
            catalog.Delete(entry.Folder);
            CloseForms();
            Refresh(keepFolder: null);
            SetMessage($"Deleted \"{entry.ShownName}\".", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseForms();
            Refresh(keepFolder: entry.Folder);
            SetMessage("Could not delete the world: " + e.Message, true);
        }
    }

    public void CloseForms()
    {
        nameField.Focused = false;
        seedField.Focused = false;
        renameField.Focused = false;
        createForm.SetActive(false);
        renameForm.SetActive(false);
        deleteForm.SetActive(false);
    }

    /// <summary>For a text field's button: gives it the focus.</summary>
    public void Focus(TextField field)
    {
        nameField.Focused = field == nameField;
        seedField.Focused = field == seedField;
        renameField.Focused = field == renameField;
    }

    /// <summary>The list that shows the worlds one step further.</summary>
    public void Scroll(int rowsDown)
    {
        firstShown = Math.Clamp(firstShown + rowsDown, 0, Math.Max(0, entries.Count - rows.Length));
        Show();
    }

    /// <summary>
    /// Reads the list from the disk again. With <paramref name="keepMissing"/>, a world that was listed
    /// and whose folder has gone meanwhile stays in the list as missing, so the player sees what
    /// happened instead of a row quietly vanishing.
    /// </summary>
    private void Refresh(string? keepFolder, bool keepMissing = false)
    {
        List<WorldEntry> before = entries;
        try
        {
            entries = catalog.Scan();
            if (keepMissing)
            {
                foreach (WorldEntry gone in before.Where(b => b.Exists && !entries.Any(e => e.Folder == b.Folder)))
                {
                    entries.Add(new WorldEntry(gone.Folder, gone.ShownName, gone.Seed, gone.LastPlayed, "The world's folder is missing: " + Path.Combine(catalog.Root, gone.Folder), exists: false));
                }

                // The offer of a first world is for an empty list, not for one whose worlds went away.
                if (entries.Count > 1)
                {
                    entries.RemoveAll(e => !e.Exists && e.Problem == null);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entries = new List<WorldEntry>();
            SetMessage("The worlds could not be listed: " + e.Message, true);
        }

        int kept = keepFolder == null ? -1 : entries.FindIndex(e => e.Folder == keepFolder);
        Choose(kept >= 0 ? kept : Math.Min(chosen, entries.Count - 1));
    }

    private void Choose(int index)
    {
        chosen = entries.Count == 0 ? 0 : Math.Clamp(index, 0, entries.Count - 1);
        if (chosen < firstShown)
        {
            firstShown = chosen;
        }
        else if (chosen >= firstShown + rows.Length)
        {
            firstShown = chosen - rows.Length + 1;
        }

        firstShown = Math.Clamp(firstShown, 0, Math.Max(0, entries.Count - rows.Length));
        Show();
        if (Chosen is { Problem: string problem })
        {
            SetMessage(problem, true);
        }
        else if (message.Color == PROBLEM)
        {
            SetMessage(string.Empty, false);
        }
    }

    private void Show()
    {
        for (int row = 0; row < rows.Length; row++)
        {
            int index = firstShown + row;
            bool used = index < entries.Count;
            rows[row].Owner.SetActive(used);
            if (!used)
            {
                continue;
            }

            WorldEntry entry = entries[index];
            var look = new ButtonLook(index == chosen ? CHOSEN_ROW : ROW);
            rows[row].Normal = look;
            rowNames[row].Text = entry.ShownName;
            rowDetails[row].Text = Details(entry);
            rowDetails[row].Color = entry.CanPlay ? DETAILS : PROBLEM;
        }

        WorldEntry? current = Chosen;
        playButton.Interactable = current is { CanPlay: true } && !starting;
        renameButton.Interactable = current is { Exists: true };
        deleteButton.Interactable = current is { Exists: true };
    }

    /// <summary>The row's second line: seed and last played time, or why the world does not open.</summary>
    public static string Details(WorldEntry entry)
    {
        if (!entry.Exists && entry.Problem != null)
        {
            return "Missing: the world's folder is gone";
        }

        if (entry.Problem != null)
        {
            return "Cannot be opened: Info.json is missing or unreadable";
        }

        string seed = "Seed " + entry.Seed?.ToString(CultureInfo.InvariantCulture);
        string played = entry.LastPlayed > 0
            ? "last played " + DateTimeOffset.FromUnixTimeMilliseconds(entry.LastPlayed).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : entry.Exists ? "never played" : "new";
        return seed + "   " + played;
    }

    private void SetMessage(string text, bool problem)
    {
        message.Text = Wrap(text, message.Size.X, message.FontSize, MESSAGE_LINES);
        message.Color = problem ? PROBLEM : DETAILS;
    }

    /// <summary>Lines the message may take before the rest is cut.</summary>
    public const int MESSAGE_LINES = 3;

    /// <summary>
    /// <paramref name="text"/> broken at spaces (or inside a word too long for a line) into lines no
    /// wider than <paramref name="width"/>, at most <paramref name="maxLines"/>; what does not fit ends in "...".
    /// </summary>
    private string Wrap(string text, float width, float fontSize, int maxLines)
    {
        ITextMetrics metrics = Host.Ui.TextMetrics;
        var lines = new List<string>();
        string line = string.Empty;
        foreach (string word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (metrics.Measure(candidate, fontSize).X <= width)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            // A path is one long word: it is cut wherever the line is full.
            line = word;
            while (line.Length > 1 && metrics.Measure(line, fontSize).X > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && metrics.Measure(line[..fit], fontSize).X > width)
                {
                    fit--;
                }

                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = lines[^1].Length > 3 ? lines[^1][..^3] + "..." : "...";
        }

        return string.Join('\n', lines);
    }
}
