/*
 * Checks that copied widgets keep their settings and listeners yet share no state with their
 * template that a later change could leak through. Copies are made in two ways: by instantiating a
 * live object in the active scene, and through the UI's template store, which builds a template
 * from a registered callback and finds it by path. Differences are then made on one side, by
 * clicks, values or added listeners, and the other side is checked for being untouched.
 */
using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

public class TemplateTests
{
    private readonly UiFixture ui = new();

    /// <summary>Stands in for a component that a slot's click selects, like a hotbar slot.</summary>
    private sealed class SlotIndex : Component
    {
        public int i;
        /// <summary>
        /// The copies add to the same list as the template, which lets the test read the order of
        /// clicks across slots. It must be set before a click, since Select does not check for
        /// null.
        /// </summary>
        public List<int>? selected;

        public void Select() => selected!.Add(i);
    }

    [Fact]
    public void CopiesOfAWidgetAreIndependentOfTheTemplateAndOfEachOther()
    {
        var template = ui.Add<Button>("slot", 0f, 0f, 20f, 20f);
        var row = template.Owner.Transform.Parent!;
        var selected = new List<int>();
        template.Owner.AddComponent<SlotIndex>().selected = selected;
        // Bound to the sender's object, the listener acts on each copy's own slot.
        template.Clicked.AddListener(obj => obj.GetComponent<SlotIndex>()!.Select());

        var copies = new Button[3];
        for (int i = 0; i < copies.Length; i++)
        {
            var copy = ui.Host.ActiveScene.Instantiate(template.Owner, row);
            copies[i] = copy.GetComponent<Button>()!;
            // The copies start at x = 100, 140 and 180 and are 20 wide, so the presses at 145 and
            // 185 hit copies 1 and 2.
            copies[i].Offset = new Vector2(100f + 40f * i, 0f);
            copy.GetComponent<SlotIndex>()!.i = i;
        }

        template.Owner.SetActive(false);
        // Copy 1 now has two listeners, and the copied one runs first, giving 1 and then 100. The
        // counts of 1 on the template and on copy 0 show that the addition stayed local.
        copies[1].Clicked.AddListener(() => selected.Add(100));
        copies[2].Normal = new ButtonLook(Color.black);

        ui.PressAt(145f, 10f);
        ui.ReleaseAt(145f, 10f);
        ui.PressAt(185f, 10f);
        ui.ReleaseAt(185f, 10f);

        Assert.Equal(new[] { 1, 100, 2 }, selected);
        Assert.Equal(Vector2.Zero, template.Offset);
        Assert.Equal(1, template.Clicked.ListenerCount);
        Assert.Equal(1, copies[0].Clicked.ListenerCount);
        Assert.Equal(Color.white, copies[0].Normal.color);
        Assert.Equal(0, template.Owner.GetComponent<SlotIndex>()!.i);
    }

    [Fact]
    public void TemplatesByPathAreCopiedUnderTheirNewParentAndKeptAcrossSceneLoads()
    {
        var templates = ui.Host.Ui.Templates;
        templates.Register("UI/Button (Legacy)V", obj =>
        {
            var button = obj.AddComponent<Button>();
            button.Size = new Vector2(80f, 30f);
            var label = ui.Host.ActiveScene.CreateObject("Text", obj.Transform).AddComponent<Label>();
            label.Text = "Watch";
        });

        // Both lookups must return the very same object, not two builds of it. Its name is the
        // part of the path after the last slash.
        Assert.Same(templates.Get("UI/Button (Legacy)V"), ui.Host.Resources.Load<SceneObject>("UI/Button (Legacy)V"));
        Assert.Equal("Button (Legacy)V", templates.Get("UI/Button (Legacy)V").Name);
        // The template itself is never laid out or drawn.
        ui.Frame();
        Assert.DoesNotContain(ui.Host.Ui.LaidOutWidgets, w => w is Button);

        var parent = ui.Add<Widget>("Row", 0f, 0f, 200f, 200f);
        var copy = templates.Instantiate("UI/Button (Legacy)V", parent.Transform);
        ui.Frame();

        Assert.True(copy.IsActive);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal("Watch", copy.GetComponentInChildren<Label>()!.Text);
        Assert.Contains(ui.Host.Ui.LaidOutWidgets, w => w.Owner == copy);

        ui.Host.Scenes.Register("Other", _ => { });
        ui.Host.LoadScene("Other");
        // The old scene's objects are checked after a frame has run. The copy belonged to that
        // scene and goes with it, while the template outlives it.
        ui.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.False(templates.Get("UI/Button (Legacy)V").IsDestroyed);
    }

    [Fact]
    public void AnUnknownTemplatePathIsAnError()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => ui.Host.Ui.Templates.Instantiate("Missing"));
        Assert.Contains("Missing", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACopiedSliderHasItsOwnListenersAndValue()
    {
        var template = ui.Add<Slider>("speed", 0f, 0f, 100f, 20f);
        template.MaxValue = 10f;
        var heard = new List<string>();
        template.ValueChanged.AddListener((obj, v) => heard.Add(obj.Name + "=" + v));

        var copy = ui.Host.ActiveScene.Instantiate(template.Owner, template.Transform.Parent).GetComponent<Slider>()!;
        // The name is read when the listener runs, so renaming after copying is enough to tell the
        // two senders apart. The value 7 also depends on the copied MaxValue of 10.
        copy.Owner.Name = "copy";
        copy.ValueChanged.AddListener(v => heard.Add("copy only"));
        template.Value = 3f;
        copy.Value = 7f;

        Assert.Equal(new[] { "speed=3", "copy=7", "copy only" }, heard);
        Assert.Equal(3f, template.Value);
        Assert.Equal(10f, copy.MaxValue);
    }

    [Fact]
    public void ListenersAddedToACopyThatHasNotComeToLifeStayOnTheCopy()
    {
        var template = ui.Add<Button>("template", 0f, 0f, 50f, 50f);
        var hiddenParent = ui.Add<Widget>("hidden", 0f, 0f, 50f, 50f);
        // Under an inactive parent the copy does not come to life when it is made, so its listener
        // list is tested before that moment.
        hiddenParent.Owner.SetActive(false);
        var copy = ui.Host.ActiveScene.Instantiate(template.Owner, hiddenParent.Transform).GetComponent<Button>()!;

        int copyClicks = 0;
        copy.Clicked.AddListener(() => copyClicks++);
        // With no listener on the template this call does nothing. Had the copy still shared the
        // template's list, it would raise copyClicks and the final count would be 2.
        template.Clicked.Invoke(template.Owner);
        hiddenParent.Owner.SetActive(true);
        template.Owner.SetActive(false);
        copy.Click();

        Assert.Equal(0, template.Clicked.ListenerCount);
        Assert.Equal(1, copyClicks);
    }
}
