/*
 * Plays the HUD of the real game scene with scripted scrolling, keys and touches, and checks the
 * resulting state, widgets and draw commands. Start opens the scene and runs one frame, which is
 * enough for scroll and key input; StartAndPlay goes on until the loading screen is gone, as tests
 * of touches or of what is drawn need. Input is queued first and takes effect in the next
 * RunFrame. Touch positions come from ScreenRect, so Layout runs before they are read.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Player;
using Blockfield.Game.Publisher;
using Blockfield.Game.Scenes;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Tests.Facade;

namespace Blockfield.Tests.Ui;

/// <summary>The HUD of the game scene, driven headless: hotbar selection, slot icons, the hide key and the hold button.</summary>
public sealed class HudTests : IDisposable
{
    private readonly GameSceneFixture game = new();
    /// <summary>
    /// Null until Start has run; Input depends on it.
    /// </summary>
    private Host host = null!;

    public void Dispose() => game.Dispose();

    private ScriptedInput Input => (ScriptedInput)host.InputSource;

    /// <summary>
    /// Looked up through the static UI instance on each use, so it is valid only once the scene is
    /// open.
    /// </summary>
    private Hotbar Hotbar => UI.instance.hotbar;

    private void Start()
    {
        host = game.Open(2);
        host.RunFrame();
    }

    /// <summary>Past start-up, so the loading screen no longer covers the overlay.</summary>
    private void StartAndPlay()
    {
        Start();
        game.RunUntilStarted();
    }

    [Theory]
    [InlineData(0, 1f, 8)]
    [InlineData(8, -1f, 0)]
    [InlineData(3, 1f, 2)]
    [InlineData(3, -1f, 4)]
    [InlineData(5, 7f, 4)]
    [InlineData(5, -0.25f, 6)]
    public void ScrollMovesOneSlotPerFrameAndWraps(int from, float notches, int expected)
    {
        // A positive scroll goes to a lower slot and a negative one to a higher, wrapping at the
        // ends: 0 with +1 gives 8, and 8 with -1 gives 0. Only the sign counts, so 5 with +7 gives
        // 4 and 5 with -0.25 gives 6.
        Start();
        Hotbar.HotBarButtons(from);
        Input.Scroll(notches);
        host.RunFrame();
        Assert.Equal(expected, Hotbar.currentHighlighted);
        Assert.Equal(Hotbar.highlightPositions[expected], Hotbar.currentSelectedGraphic.Offset.X);

        // A frame without new input must not move on, which shows that the rest of a large scroll
        // is not carried over.
        host.RunFrame();
        Assert.Equal(expected, Hotbar.currentHighlighted);
    }

    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit5, 4)]
    [InlineData(Key.Digit9, 8)]
    public void NumberKeysSelectTheirSlot(Key key, int expected)
    {
        Start();
        // Starts from another slot, 8 for the first key and 0 for the others, so the key has to
        // cause a change.
        Hotbar.HotBarButtons(expected == 0 ? 8 : 0);
        Input.Tap(key);
        host.RunFrame();
        Assert.Equal(expected, Hotbar.currentHighlighted);
        Assert.Equal(GameScene.HOTBAR_BLOCKS[expected], Hotbar.GetCurrentHighlighted());
    }

    [Fact]
    public void TheSelectedBlocksNameShowsForAboutTwoSecondsAfterEveryChangeAndFades()
    {
        StartAndPlay();
        Assert.Null(Hotbar.ShownName);

        Input.Tap(Key.Digit3);
        host.RunFrame();
        Assert.Equal("Stone", Hotbar.ShownName);
        Assert.Equal(1f, Hotbar.nameLabel!.Color.a);
        host.Ui.Layout();
        Assert.Contains(host.Ui.LaidOutWidgets, w => w == Hotbar.nameLabel);

        // A new choice starts the time again, with the new name.
        host.RunFrames((int)(1.5f / 0.02f));
        // From slot 2 the scroll leads to slot 3, which holds cobblestone.
        Input.Scroll(-1f);
        host.RunFrame();
        Assert.Equal("Cobblestone", Hotbar.ShownName);
        // By now about 3.3 s have passed since the first choice but only 1.8 s since the second. A
        // name still showing proves the restart, and an alpha between 0 and 1 that it is fading.
        host.RunFrames((int)(1.8f / 0.02f));
        Assert.Equal("Cobblestone", Hotbar.ShownName);
        Assert.InRange(Hotbar.nameLabel.Color.a, 0.01f, 0.99f);

        // Brings the time since the second choice to about 2.1 s, past the end of the fade.
        host.RunFrames((int)(0.3f / 0.02f));
        Assert.Null(Hotbar.ShownName);
        host.Ui.Layout();
        Assert.DoesNotContain(host.Ui.LaidOutWidgets, w => w == Hotbar.nameLabel);
    }

    [Fact]
    public void SlotsAreLaidOutFromTheTemplateWithButtonsOverTheLastThree()
    {
        Start();
        Assert.False(Hotbar.elementTemplate.Owner.IsActiveSelf);
        Transform row = Hotbar.elementTemplate.Transform.Parent!;
        // Nine slots and the inactive template they are copied from, which stays in the row.
        Assert.Equal(10, row.ChildCount);
        for (int i = 0; i < Hotbar.SLOTS; i++)
        {
            RawImage slot = Hotbar.elementGraphics[i];
            // Slots stand 20 apart around the middle: slot 0 at -80, slot 4 at 0, slot 8 at 80.
            Assert.Equal(new Vector2(-80 + (20 * i), 0f), slot.Offset);
            Assert.Same(slot.Owner.GetComponent<BlocksUi>(), Hotbar.blocksUi[i]);
            Assert.Equal(i, Hotbar.blocksUi[i].i);
            // Inactive children are searched as well, so a hidden button on slots 0 to 5 would
            // also be found.
            bool hasButton = slot.Owner.GetComponentInChildren<VideoBtn>(includeInactive: true) != null;
            Assert.Equal(i >= 6, hasButton);
        }
    }

    [Fact]
    public void SlotIconIsTheFrontTileOfTheAtlasTintedByTheBlockColour()
    {
        Start();
        // The slot is looked up by block, so reordering the hotbar's blocks does not break the
        // test.
        RawImage grass = Hotbar.elementGraphics[Array.IndexOf(GameScene.HOTBAR_BLOCKS, BlockTypes.GRASS)];
        Assert.Equal(new UvRect(0f, 0.75f, 0.125f, 0.125f), grass.UvRect);
        Assert.Equal(Color.white, grass.Color);

        RawImage leaves = Hotbar.elementGraphics[Array.IndexOf(GameScene.HOTBAR_BLOCKS, BlockTypes.LEAVES_OAK)];
        Assert.Equal(new Color(168f / 255f, 1f, 68f / 255f, 1f), leaves.Color);
        // All the colour comes from the tint: leaves use the same texture object as the template.
        Assert.Same(Hotbar.elementTemplate.Texture, leaves.Texture);
    }

    [Fact]
    public void EmptySlotIsHiddenAndGivesAir()
    {
        Start();
        // -1 marks a slot as empty. The array is written directly, so a call has to bring the
        // icons into line: HotBarButtons here, Rebuild further down.
        Hotbar.elements[4] = -1;
        Hotbar.HotBarButtons(4);
        Assert.False(Hotbar.elementGraphics[4].Enabled);
        Assert.True(Hotbar.elementGraphics[3].Enabled);
        Assert.Equal(BlockTypes.AIR, Hotbar.GetCurrentHighlighted());

        Hotbar.elements[4] = BlockTypes.STONE;
        Hotbar.Rebuild();
        Assert.True(Hotbar.elementGraphics[4].Enabled);
        Assert.Equal(BlockTypes.STONE, Hotbar.GetCurrentHighlighted());
    }

    [Fact]
    public void TouchingASlotSelectsIt()
    {
        StartAndPlay();
        host.Ui.Layout();
        // The touch lasts one full frame before it ends, so the HUD sees a press and a release in
        // separate frames.
        Input.BeginTouch(0, Hotbar.elementGraphics[5].ScreenRect.Center);
        host.RunFrame();
        Input.EndTouch(0);
        host.RunFrame();
        Assert.Equal(5, Hotbar.currentHighlighted);
        Assert.Same(Hotbar, Hotbar.init);
    }

    [Fact]
    public void F1HidesAndShowsTheOverlayWhileTheHotbarKeepsWorking()
    {
        Start();
        SceneObject overlay = UI.instance.playingUI;

        Input.Tap(Key.F1);
        host.RunFrame();
        Assert.True(UI.instance.hideUI);
        Assert.False(overlay.IsActiveSelf);

        // Selecting slot 0 first makes the expected result plain: one notch down leads to slot 1
        // although nothing is drawn.
        Hotbar.HotBarButtons(0);
        Input.Scroll(-1f);
        host.RunFrame();
        Assert.Equal(1, Hotbar.currentHighlighted);

        Input.Tap(Key.F1);
        host.RunFrame();
        Assert.False(UI.instance.hideUI);
        Assert.True(overlay.IsActiveSelf);
    }

    /// <summary>The text commands of the last frame's draw list that show the seed line.</summary>
    private List<UiDrawCommand> SeedLines()
    {
        var found = new List<UiDrawCommand>();
        // Reads the list as the last frame left it, without building it again, so callers have to
        // run a frame after a change.
        foreach (UiDrawCommand command in host.Ui.DrawList.Commands)
        {
            if (command.kind == UiDrawKind.Text && command.text != null && command.text.StartsWith("Seed: ", StringComparison.Ordinal))
            {
                found.Add(command);
            }
        }

        return found;
    }

    [Fact]
    public void TheSeedLineIsDrawnInTheTopLeftCornerOverItsStripAndHidesWithTheOverlay()
    {
        StartAndPlay();
        host.RunFrame();

        UiDrawCommand line = Assert.Single(SeedLines());
        // Ties the drawn line to the world's own debug text, so a stale copy on screen would fail.
        Assert.Equal(game.World.debugText.text, line.text);
        Assert.Matches(@"^Seed: 1234 / Chunks \(Q:\d+ R:\d+ A:\d+ M:\d+\)$", line.text);
        Assert.InRange(line.rect.x, 0f, 40f);
        Assert.InRange(line.rect.y, 0f, 40f);

        // A dark strip lies under the whole line, so it reads over a bright sky.
        Assert.Contains(
            host.Ui.DrawList.Commands.ToArray(),
            c => c.kind == UiDrawKind.Rectangle && c.color.a > 0.2f && c.color.r < 0.2f
                && c.rect.x <= line.rect.x && c.rect.y <= line.rect.y
                && c.rect.Right >= line.rect.Right && c.rect.Bottom >= line.rect.Bottom);

        Input.Tap(Key.F1);
        host.RunFrame();
        Assert.Empty(SeedLines());

        Input.Tap(Key.F1);
        host.RunFrame();
        Assert.Single(SeedLines());
    }

    [Fact]
    public void HoldButtonFiresInThePressFrameAndEachFrameUntilReleasedOrLeft()
    {
        StartAndPlay();
        ContinuesButton hold = host.FindComponent<ContinuesButton>()!;
        int calls = 0;
        // The counter is raised once per call of the event, so its growth over a frame tells how
        // often the button fired in it.
        hold.whilePressed.AddListener(() => calls++);
        host.Ui.Layout();
        Vector2 on = hold.button!.ScreenRect.Center;

        var perFrame = new List<int>();
        // Runs one frame and records only the calls made during it.
        void Frame()
        {
            int before = calls;
            host.RunFrame();
            perFrame.Add(calls - before);
        }

        Input.BeginTouch(0, on);
        Frame();
        Frame();
        Frame();
        Input.EndTouch(0);
        Frame();
        Frame();
        // The press frame counts already, and the frame that reads the release does not: three
        // frames held give three calls, then none.
        Assert.Equal(new[] { 1, 1, 1, 0, 0 }, perFrame);

        perFrame.Clear();
        Input.BeginTouch(1, on);
        Frame();
        Frame();
        // The finger stays down but leaves the button, and that alone has to stop the calls,
        // before EndTouch.
        Input.MoveTouch(1, new Vector2(1f, 1f));
        Frame();
        Frame();
        Input.EndTouch(1);
        Frame();
        Assert.Equal(new[] { 1, 1, 0, 0, 0 }, perFrame);
    }

    [Fact]
    public void JumpButtonJumpsOnThePressHoldsWhileDownAndLetsGoOnRelease()
    {
        StartAndPlay();
        Player player = Player.init;
        ContinuesButton hold = host.FindComponent<ContinuesButton>()!;
        host.Ui.Layout();
        Input.BeginTouch(0, hold.button!.ScreenRect.Center);
        host.RunFrame();
        Assert.True(player.JumpButtonIsStillPressed);
        Assert.NotEqual(0, player.lastPressedSpace);

        // A second frame with the finger still down checks that the held state lasts beyond the
        // press frame.
        host.RunFrame();
        Assert.True(player.JumpButtonIsStillPressed);
        Input.EndTouch(0);
        host.RunFrame();
        Assert.False(player.JumpButtonIsStillPressed);
    }
}
