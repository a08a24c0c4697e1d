/*
 * Checks how stored key names become bindings and how a binding drives the running game. Parsing
 * is tested alone; the other tests open the game scene through the fixture and reach the bindings
 * with Controls.Of(host). For rebinding, Acted presses a real key through the scripted input and
 * looks for the effect in the game, so the whole path from key to action is covered.
 */
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Ui;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Ui;

/// <summary>Key bindings: stored names, and a rebound key doing its action in the game while the old key no longer does.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly GameSceneFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Space", true)]
    [InlineData("F3", true)]
    [InlineData("Digit7", true)]
    [InlineData("Mouse Right", true)]
    [InlineData("Mouse Middle", true)]
    [InlineData("Mouse Fourth", false)]
    [InlineData("3", false)]
    [InlineData("None", false)]
    [InlineData("space", false)]
    [InlineData("", false)]
    public void StoredNamesReadBackAsTheSameBinding(string name, bool valid)
    {
        Assert.Equal(valid, KeyBinding.TryParse(name, out KeyBinding binding));
        // An accepted name must also be what the binding reports, so a saved setting survives a
        // round trip unchanged; matching is case-sensitive, as "space" is refused.
        if (valid)
        {
            Assert.Equal(name, binding.Name);
        }
    }

    [Fact]
    public void AStoredNameThatIsNoKeyKeepsTheDefault()
    {
        Host host = game.Open(2, prepare: h =>
        {
            // Three ways a stored value can be unusable: a name that is no key, a real key that is
            // reserved, and a number where a name belongs. Each leaves its action on the default.
            h.Settings.SetString("Key.Jump", "Banana");
            h.Settings.SetString("Key.Zoom", "F11");
            h.Settings.SetInt("Key.Dig", 5);
        });
        Controls controls = Controls.Of(host);
        Assert.Equal(KeyBinding.Of(Key.Space), controls.Binding(GameAction.Jump));
        Assert.Equal(KeyBinding.Of(Key.Tab), controls.Binding(GameAction.Zoom));
        Assert.Equal(KeyBinding.Of(MouseButton.Left), controls.Binding(GameAction.Dig));
        Assert.Equal("F11 is kept for fullscreen.", controls.TryBind(GameAction.Zoom, KeyBinding.Of(Key.F11)));
    }

    [Theory]
    [InlineData(GameAction.Hotbar3, Key.K, Key.Digit3)]
    [InlineData(GameAction.Pause, Key.P, Key.Escape)]
    [InlineData(GameAction.MoveForward, Key.I, Key.W)]
    public void AReboundKeyDoesTheActionAndTheOldOneNoLonger(GameAction action, Key bound, Key old)
    {
        Host host = game.Open(2);
        game.RunUntilStarted();
        Player player = host.FindComponent<Player>()!;
        Assert.True(host.RunUntil(() => player.HasSpawned && player.setup.myRigidbody.IsGrounded, 300), "the player did not land");
        // TryBind returns null when it accepts the key and a message for the player when it
        // refuses.
        Assert.Null(Controls.Of(host).TryBind(action, KeyBinding.Of(bound)));
        var input = (ScriptedInput)host.InputSource;

        Assert.False(Acted(host, input, old, action), $"{old} still does {action}");
        Assert.True(Acted(host, input, bound, action), $"{bound} does not do {action}");
    }

    /// <summary>Presses <paramref name="key"/> for a few frames and tells whether <paramref name="action"/> happened.</summary>
    private static bool Acted(Host host, ScriptedInput input, Key key, GameAction action)
    {
        Player player = host.FindComponent<Player>()!;
        PauseMenuControls pause = host.FindComponent<PauseMenuControls>()!;
        // Both calls start from the same state, so an effect left by one key cannot be credited to
        // the next.
        pause.ClosePauseMenu();
        UI.instance.hotbar.currentHighlighted = 0;
        float z = player.Position.Z;
        input.Press(key);
        host.RunFrames(10);
        input.Release(key);
        host.RunFrames(2);
        // Hotbar slots count from zero, so the third is index 2; walking must cover more than 0.1
        // along Z.
        return action switch
        {
            GameAction.Hotbar3 => UI.instance.hotbar.currentHighlighted == 2,
            GameAction.Pause => pause.IsOpen,
            GameAction.MoveForward => player.Position.Z > z + 0.1f,
            _ => throw new ArgumentOutOfRangeException(nameof(action)),
        };
    }
}
