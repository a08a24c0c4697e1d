using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bf-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests()
    {
        Log.Enabled = false;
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
        Assert.Equal(3, StoredSettings.Open(folder).GetInt("Level"));

        var writer = host.ActiveScene.CreateObject("w").AddComponent<QuitWriter>();
        host.Quit();
        host.RunFrame();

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
        settings.SaveIfChanged();

        var again = StoredSettings.Open(folder);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void AnUnreadableFileIsLoggedAndGivesDefaults(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StoredSettings.FILE_NAME), content);
        using var capture = Log.Capture();

        var settings = StoredSettings.Open(folder);

        Assert.Equal(42, settings.GetInt("WalkingSpeed", 42));
        Assert.Contains("Could not read the settings", Assert.Single(capture.Warnings));
    }

    [Fact]
    public void SettingTheSameValueAgainIsNoChange()
    {
        var settings = StoredSettings.Open(folder);
        settings.SetInt("a", 1);
        settings.Save();
        settings.SetInt("a", 1);
        Assert.False(settings.HasUnsavedChanges);
        settings.SetFloat("a", 1f);
        Assert.True(settings.HasUnsavedChanges);
    }

    private sealed class QuitWriter : Component
    {
        protected internal override void OnQuit() => Settings.SetInt("Total_Cash", 1234);
    }
}
