/*
 * Checks how the player's walking, running and look speeds travel between the stored settings and
 * the running Player. A test can fill the store through presetSettings, which decides what Player
 * finds at start-up, and then compares Player's values with the store. Missing, valid and unusable
 * stored values are covered first. The later tests follow the way back, from a slider at once and
 * from Player's values when the game quits.
 */
using Blockfield.Engine;
using Blockfield.Game.Player;

namespace Blockfield.Tests.PlayerControl;

/// <summary>The walking, running and look speeds kept in the stored settings.</summary>
public sealed class PlayerSettingsTests
{
    private static readonly System.Numerics.Vector3 HighUp = new(8.5f, 200f, 8.5f);

    [Fact]
    public void WithoutStoredSettingsTheDefaultsAreWrittenAndUsed()
    {
        using var f = new PlayerFixture(HighUp);
        Assert.Equal(3000f, f.Controller.setup.walkForce);
        Assert.Equal(7000f, f.Controller.setup.runForce);
        Assert.Equal(5f, f.Controller.CameraRotationSpeed);
        Assert.Equal(3000f, f.Host.Settings.GetFloat("WalkingSpeed"));
        Assert.Equal(7000f, f.Host.Settings.GetFloat("RunningSpeed"));
        Assert.Equal(5f, f.Host.Settings.GetFloat("CameraSpeed"));
    }

    [Fact]
    public void StoredValuesAreReadAndNotOverwritten()
    {
        using var f = new PlayerFixture(HighUp, presetSettings: s =>
        {
            s.SetFloat("WalkingSpeed", 1234f);
            s.SetFloat("RunningSpeed", 4321f);
            s.SetFloat("CameraSpeed", 2.5f);
        });
        Assert.Equal(1234f, f.Controller.setup.walkForce);
        Assert.Equal(4321f, f.Controller.setup.runForce);
        Assert.Equal(2.5f, f.Controller.CameraRotationSpeed);
        Assert.Equal(1234f, f.Host.Settings.GetFloat("WalkingSpeed"));
    }

    /// <summary>
    /// NaN has no nearest usable value, so it gives the defaults 3000, 7000 and 5. Infinity is
    /// brought down to the upper ends 10000, 20000 and 20, and -1 up to the lower ends 500, 1000
    /// and 0.5.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 3000f, 7000f, 5f)]
    [InlineData(float.PositiveInfinity, 10000f, 20000f, 20f)]
    [InlineData(-1f, 500f, 1000f, 0.5f)]
    public void StoredSpeedsThatAreNotUsableAreReplacedBeforeThePlayerMoves(float stored, float walk, float run, float look)
    {
        using var f = new PlayerFixture(HighUp, presetSettings: s =>
        {
            s.SetFloat("WalkingSpeed", stored);
            s.SetFloat("RunningSpeed", stored);
            s.SetFloat("CameraSpeed", stored);
        });

        Assert.Equal(walk, f.Controller.setup.walkForce);
        Assert.Equal(run, f.Controller.setup.runForce);
        Assert.Equal(look, f.Controller.CameraRotationSpeed);
    }

    /// <summary>Each slider's handler, its key and a value within the setting's range.</summary>
    public static TheoryData<string, string, float> Setters => new()
    {
        { nameof(Player.ChangeWalkSpeed), "WalkingSpeed", 4200.5f },
        { nameof(Player.ChangeRunSpeed), "RunningSpeed", 4200.5f },
        { nameof(Player.ChangeCameraSpeed), "CameraSpeed", 12.5f },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void SliderChangeIsStoredAtOnceAndAppliedFromTheStore(string setter, string key, float value)
    {
        using var f = new PlayerFixture(HighUp);
        Player p = f.Controller;
        var slider = new TestSlider { Value = value };
        // One slider serves all three fields, so a handler that wrote a second key would store the
        // same value there and fail the last loop. That loop needs test values that differ from
        // the defaults 3000, 7000 and 5.
        p.WalkSpeedSlider = p.RunSpeedSpeedSlider = p.LookSpeedSlider = slider;

        typeof(Player).GetMethod(setter)!.Invoke(p, null);

        Assert.Equal(value, f.Host.Settings.GetFloat(key));
        // The change is in the store at this point but still waits to be saved.
        Assert.True(f.Host.Settings.HasUnsavedChanges);
        float applied = key switch
        {
            "WalkingSpeed" => p.setup.walkForce,
            "RunningSpeed" => p.setup.runForce,
            _ => p.CameraRotationSpeed,
        };
        Assert.Equal(value, applied);

        // The other two keep their values.
        foreach (string other in new[] { "WalkingSpeed", "RunningSpeed", "CameraSpeed" }.Where(k => k != key))
        {
            Assert.NotEqual(value, f.Host.Settings.GetFloat(other));
        }
    }

    [Fact]
    public void QuitStoresTheSpeedsInForce()
    {
        using var f = new PlayerFixture(HighUp);
        // Set directly, past the sliders and the store, so these values can reach the file only if
        // quitting writes them.
        f.Controller.setup.walkForce = 2500f;
        f.Controller.setup.runForce = 6500f;
        f.Controller.CameraRotationSpeed = 3f;
        f.Host.Quit();
        f.Host.RunFrame();

        // A second store opened from disk, since the host's own copy in memory would not show that
        // the file was written.
        StoredSettings reread = StoredSettings.Open(DataPath.Persistent);
        Assert.Equal(2500f, reread.GetFloat("WalkingSpeed"));
        Assert.Equal(6500f, reread.GetFloat("RunningSpeed"));
        Assert.Equal(3f, reread.GetFloat("CameraSpeed"));
    }
}
