/*
 * Checks how StoredSettings keeps values in a JSON file: round trips, damaged files, range limits
 * of declared settings, and writing away from the frame. A test typically changes settings through
 * one instance, gets them to disk with Save, or with SaveIfChanged followed by Flush, and then
 * opens a second instance on the same folder, because the first could answer from memory. Faults
 * are observed through Log.Capture, which has to be running before the call that may warn. The
 * constructor points the shared data path at a folder of the test's own, and Dispose undoes both.
 */
using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the random part keeps one
    /// case from seeing settings left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bf-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        // The host in the quit test is given no folder and finds its settings through this path.
        DataPath.Persistent = folder;
    }

    public void Dispose()
    {
        DataPath.Reset();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesOfEachKindSurviveAReloadAndMissingKeysGiveTheDefault()
    {
        var settings = StoredSettings.Open(folder);
        settings.SetInt("WalkingSpeed", 3000);
        settings.SetFloat("CameraSpeed", 5f);
        settings.SetFloat("Tiny", 1.17549435E-38f);
        settings.SetFloat("Odd", float.NaN);
        settings.SetString("Name", "ünïcode \"quoted\"");
        settings.Save();

        var again = StoredSettings.Open(folder);

        Assert.Equal(3000, again.GetInt("WalkingSpeed"));
        Assert.Equal(5f, again.GetFloat("CameraSpeed"));
        Assert.Equal(1.17549435E-38f, again.GetFloat("Tiny"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("ünïcode \"quoted\"", again.GetString("Name"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.False(again.HasKey("Missing"));
        // A key holds one kind of value: asking for another kind gives the default.
        Assert.Equal(-1, again.GetInt("CameraSpeed", -1));
        Assert.Equal(0.5f, again.GetFloat("WalkingSpeed", 0.5f));
    }

    [Fact]
    public void TheHostWritesChangesAtTheEndOfTheFrameAndAtQuit()
    {
        var host = Host.CreateHeadless();
        var path = Path.Combine(folder, StoredSettings.FILE_NAME);
        host.Settings.SetInt("Level", 3);
        Assert.False(File.Exists(path));

        host.RunFrame();
        // The frame's end hands the write to the background; Flush waits for it, so the file can
        // be read on the next line.
        host.Settings.Flush();
        Assert.Equal(3, StoredSettings.Open(folder).GetInt("Level"));

        var writer = host.ActiveScene.CreateObject("w").AddComponent<QuitWriter>();
        host.Quit();
        host.RunFrame();

        // There is no Flush here: quitting has to finish the write itself, and has to do so after
        // OnQuit, where this value is set.
        Assert.Equal(1234, StoredSettings.Open(folder).GetInt("Total_Cash"));
        Assert.Equal(3, StoredSettings.Open(folder).GetInt("Level"));
        Assert.True(writer.IsDestroyed);
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterAReload()
    {
        var settings = StoredSettings.Open(folder);
        settings.SetInt("a", 1);
        settings.SetInt("b", 2);
        settings.Save();
        settings.Delete("a");
        // Removing a key counts as a change; otherwise nothing would be written here and the
        // reload would still find it.
        settings.SaveIfChanged();
        settings.Flush();

        var again = StoredSettings.Open(folder);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    /// <summary>
    /// The last two cases are valid JSON with a part of the wrong shape. In the last one
    /// WalkingSpeed is a proper 7, yet the read gives 42: a broken part makes the whole file
    /// unreadable, unlike a single bad entry.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("""{"int":[1,2],"float":5,"string":null}""")]
    [InlineData("""{"int":{"WalkingSpeed":7},"float":5}""")]
    public void AnUnreadableFileIsLoggedKeptAsideAndGivesDefaults(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StoredSettings.FILE_NAME), content);
        using var capture = Log.Capture();

        var settings = StoredSettings.Open(folder);

        Assert.Equal(42, settings.GetInt("WalkingSpeed", 42));
        string warning = Assert.Single(capture.Warnings);
        Assert.Contains("Could not read the settings", warning);

        // The next save writes a new file; the old one is still there to be looked at.
        settings.SetInt("Level", 3);
        settings.Save();
        string aside = Assert.Single(Directory.GetFiles(folder, StoredSettings.FILE_NAME + StoredSettings.UNREADABLE_SUFFIX + "*"));
        Assert.Contains(Path.GetFileName(aside), warning);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(3, StoredSettings.Open(folder).GetInt("Level"));
    }

    [Fact]
    public void SettingTheSameValueAgainIsNoChange()
    {
        var settings = StoredSettings.Open(folder);
        settings.SetInt("a", 1);
        settings.Save();
        settings.SetInt("a", 1);
        Assert.False(settings.HasUnsavedChanges);
        // The number is equal but the kind is not: the key goes from a whole number to a float,
        // and that has to be written.
        settings.SetFloat("a", 1f);
        Assert.True(settings.HasUnsavedChanges);
    }

    private static readonly StoredSetting<int> Distance = new("RenderDistance", 16, 1, 32);
    private static readonly StoredSetting<float> Speed = new("WalkingSpeed", 3000f, 500f, 10000f);

    /// <summary>
    /// Stored files with faulty values of a declared setting: what a read gives and the one warning
    /// it logs. The file is hand-written, as a player's editor or an older build may leave it.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"RenderDistance":100000}}""", 32, "outside 1 to 32; 32 is used")]
    [InlineData("""{"int":{"RenderDistance":0}}""", 1, "outside 1 to 32; 1 is used")]
    [InlineData("""{"int":{"RenderDistance":-2147483648}}""", 1, "outside 1 to 32; 1 is used")]
    [InlineData("""{"int":{"RenderDistance":"abc"}}""", 16, "is not a whole number (\"abc\")")]
    [InlineData("""{"int":{"RenderDistance":4.5}}""", 16, "is not a whole number (4.5)")]
    [InlineData("""{"int":{"RenderDistance":99999999999}}""", 16, "is not a whole number (99999999999)")]
    [InlineData("""{"int":{"RenderDistance":[1]}}""", 16, "is not a whole number ([1])")]
    [InlineData("""{"float":{"RenderDistance":8}}""", 16, "holds the number 8, not a whole number; the default 16 is used")]
    [InlineData("""{"string":{"RenderDistance":"8"}}""", 16, "holds the text \"8\", not a whole number")]
    [InlineData("""{"int":{"RenderDistance":12}}""", 12, null)]
    [InlineData("""{"int":{}}""", 16, null)]
    public void FaultyStoredWholeNumbersAreClampedOrDefaultedWithOneWarning(string content, int expected, string? warning)
    {
        // A whole number outside the range moves to the nearer end, while a value that is not an
        // int gives the default. So 100000 becomes 32, but 99999999999, which is too large for an
        // int, becomes 16.
        ReadTwice(content, settings => settings.Get(Distance), expected, warning);
    }

    /// <summary>
    /// Infinity and 1e39, which exceeds the largest float of about 3.4e38, are clamped like other
    /// numbers that are too high. NaN has no nearer end and gives the default 3000. A value stored
    /// as a whole number is not converted, so 4000 under "int" gives 3000 as well.
    /// </summary>
    [Theory]
    [InlineData("""{"float":{"WalkingSpeed":"NaN"}}""", 3000f, "holds the number NaN, not a number; the default 3000 is used")]
    [InlineData("""{"float":{"WalkingSpeed":"Infinity"}}""", 10000f, "is outside 500 to 10000; 10000 is used")]
    [InlineData("""{"float":{"WalkingSpeed":"-Infinity"}}""", 500f, "is outside 500 to 10000; 500 is used")]
    [InlineData("""{"float":{"WalkingSpeed":1e39}}""", 10000f, "is outside 500 to 10000; 10000 is used")]
    [InlineData("""{"float":{"WalkingSpeed":20}}""", 500f, "= 20 is outside 500 to 10000; 500 is used")]
    [InlineData("""{"float":{"WalkingSpeed":"fast"}}""", 3000f, "is not a number (\"fast\")")]
    [InlineData("""{"float":{"WalkingSpeed":true}}""", 3000f, "is not a number (true)")]
    [InlineData("""{"int":{"WalkingSpeed":4000}}""", 3000f, "holds the number 4000, not a number")]
    [InlineData("""{"float":{"WalkingSpeed":4000.5}}""", 4000.5f, null)]
    public void FaultyStoredNumbersAreClampedOrDefaultedWithOneWarning(string content, float expected, string? warning)
    {
        ReadTwice(content, settings => settings.Get(Speed), expected, warning);
    }

    [Fact]
    public void AnEntryOfTheWrongKindIsLeftOutWhileTheOthersAreRead()
    {
        WriteFile("""{"int":{"Bad":"x","Good":7},"float":{"F":{"nested":1},"G":2.5},"string":{"S":3,"T":"t"}}""");
        using var capture = Log.Capture();

        var settings = StoredSettings.Open(folder);

        Assert.Equal(7, settings.GetInt("Good"));
        Assert.Equal(2.5f, settings.GetFloat("G"));
        Assert.Equal("t", settings.GetString("T"));
        Assert.False(settings.HasKey("Bad"));
        Assert.False(settings.HasKey("F"));
        Assert.False(settings.HasKey("S"));
        Assert.Equal(3, capture.Warnings.Count());
    }

    [Theory]
    [InlineData(50000, 32)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(20, 20)]
    public void SettingADeclaredWholeNumberKeepsItInRange(int value, int stored)
    {
        var settings = StoredSettings.Open(folder);
        using var capture = Log.Capture();

        settings.Set(Distance, value);

        // Read with the plain GetInt, since Get would clamp by itself and hide a bad stored value.
        Assert.Equal(stored, settings.GetInt(Distance.Key));
        Assert.Equal(value == stored ? 0 : 1, capture.Warnings.Count());
    }

    [Theory]
    [InlineData(float.NaN, 3000f)]
    [InlineData(float.PositiveInfinity, 10000f)]
    [InlineData(float.NegativeInfinity, 500f)]
    [InlineData(0f, 500f)]
    [InlineData(7000f, 7000f)]
    public void SettingADeclaredNumberKeepsItInRange(float value, float stored)
    {
        var settings = StoredSettings.Open(folder);
        using var capture = Log.Capture();

        settings.Set(Speed, value);

        Assert.Equal(stored, settings.GetFloat(Speed.Key));
        Assert.Equal(value.Equals(stored) ? 0 : 1, capture.Warnings.Count());
    }

    [Fact]
    public void AFaultIsLoggedAgainOnlyAfterTheSettingIsSetAnew()
    {
        WriteFile("""{"int":{"RenderDistance":99}}""");
        using var capture = Log.Capture();
        var settings = StoredSettings.Open(folder);

        settings.Get(Distance);
        settings.Get(Distance);
        // SetInt does not know the range, so 70 is stored as it is. It also leaves the setting
        // marked as already reported, and the next Get stays silent.
        settings.SetInt(Distance.Key, 70);
        settings.Get(Distance);
        // Setting through the declaration makes a fault reportable again, so the 0 stored next
        // brings the second warning.
        settings.Set(Distance, 5);
        settings.SetInt(Distance.Key, 0);
        settings.Get(Distance);

        Assert.Equal(2, capture.Warnings.Count());
    }

    /// <summary>
    /// The first two defaults lie below and above 1 to 2. The third case has its ends reversed, and
    /// no default could fit between 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(5, 1, 2)]
    [InlineData(1, 2, 1)]
    public void ADeclarationWhoseDefaultIsOutsideItsRangeIsRefused(int defaultValue, int min, int max)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new StoredSetting<int>("k", defaultValue, min, max));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StoredSetting<float>("k", defaultValue, min, max));
    }

    [Fact]
    public void ADeclarationOfAKindTheFileDoesNotKeepIsRefused()
    {
        // The file keeps whole numbers and floats only: a double would be stored and never read back.
        Assert.Throws<NotSupportedException>(() => new StoredSetting<double>("k", 0.5, 0, 1));
    }

    [Fact]
    public void ChangesAreWrittenOffTheFrameAndAFailingWriteIsRetriedAfterAPauseNotEveryFrame()
    {
        // The counter and the flag are shared with the thread that writes, hence the Interlocked
        // and Volatile calls.
        int tries = 0;
        var written = new ManualResetEventSlim();
        bool fail = true;
        var settings = StoredSettings.Open(folder, (path, content) =>
        {
            Interlocked.Increment(ref tries);
            if (Volatile.Read(ref fail))
            {
                throw new IOException("No space left on device");
            }

            DurableFile.Write(path, content);
            written.Set();
        });
        using var capture = Log.Capture();

        // A frame's end hands the settings over; fifty more frames of changes within the first pause try no more.
        for (int frame = 0; frame < 50; frame++)
        {
            // A new value each time leaves something to save in each frame; without a pause after
            // the failure there could be up to 50 tries.
            settings.SetInt("Frame", frame);
            settings.SaveIfChanged();
            Thread.Sleep(2);
        }

        Assert.True(SpinWait.SpinUntil(() => settings.WriteProblem != null, TimeSpan.FromSeconds(10)));
        // The upper limit of 2 leaves room for a retry that comes before the count is read.
        Assert.InRange(Volatile.Read(ref tries), 1, 2);
        Assert.Equal("No space left on device", settings.WriteProblem);

        Volatile.Write(ref fail, false);
        // Nothing is set or saved after the loop, so the retry has to come by itself.
        Assert.True(written.Wait(TimeSpan.FromSeconds(10)), "the retry after the pause did not come");
        // The event is set inside the write callback, before the settings can learn that it
        // succeeded, so the problem may take a moment to clear.
        Assert.True(SpinWait.SpinUntil(() => settings.WriteProblem == null, TimeSpan.FromSeconds(5)));
        // The retry writes the newest value, not the one from the frame whose write failed.
        Assert.Equal(49, StoredSettings.Open(folder).GetInt("Frame"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileAndNoTemporaryFile()
    {
        var settings = StoredSettings.Open(folder);
        settings.SetInt("a", 1);
        Assert.True(settings.Save());

        // A folder in the file's place cannot be replaced by the finished temporary file.
        string path = Path.Combine(folder, StoredSettings.FILE_NAME);
        File.Move(path, path + ".kept");
        Directory.CreateDirectory(path);
        // The file inside makes the folder non-empty and shows afterwards that the failed save
        // left it alone.
        File.WriteAllText(Path.Combine(path, "inside"), "x");
        settings.SetInt("a", 2);

        Assert.False(settings.Save());
        Assert.False(File.Exists(path + DurableFile.TEMPORARY_SUFFIX));
        Assert.True(File.Exists(Path.Combine(path, "inside")));
        Assert.NotNull(settings.WriteProblem);
    }

    /// <summary>Reads a setting twice from a file holding <paramref name="content"/>: the same value both times, and at most the one warning expected.</summary>
    private void ReadTwice<T>(string content, Func<StoredSettings, T> read, T expected, string? warning)
    {
        WriteFile(content);
        // Capturing starts before the file is opened, so a warning counts whether opening or
        // reading logs it.
        using var capture = Log.Capture();

        var settings = StoredSettings.Open(folder);
        T first = read(settings);
        T second = read(settings);

        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
        if (warning == null)
        {
            Assert.Empty(capture.Warnings);
        }
        else
        {
            Assert.Contains(warning, Assert.Single(capture.Warnings));
        }
    }

    private void WriteFile(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StoredSettings.FILE_NAME), content);
    }

    private sealed class QuitWriter : Component
    {
        /// <summary>
        /// Runs during the quit itself, so the value reaches the file only if the last save comes
        /// after this call.
        /// </summary>
        protected internal override void OnQuit() => Settings.SetInt("Total_Cash", 1234);
    }
}
