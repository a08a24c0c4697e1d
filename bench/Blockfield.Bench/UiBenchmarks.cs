/*
 * Measures the interface's pointer pass, its draw-list build and the copying of hotbar slots on a
 * headless host, without a window. Setup builds one canvas of widgets, scripts a touch and a mouse
 * position, and runs three frames, so the benchmarks start from a scene that has already been
 * through the frame loop. They share that host and its widget tree. The slot copying destroys each
 * copy it makes, and the scripted input stays as Setup left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockfield.Engine;

namespace Blockfield.Bench;

/// <summary>
/// The user interface's per-frame work on a game overlay: nine hotbar slots, touch buttons with labels,
/// two joysticks (one held by a finger), sliders and a label, plus extra panels to see how it grows.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    private Host host = null!;
    private SceneObject slotTemplate = null!;
    private Transform row = null!;

    /// <summary>
    /// Setup runs anew for each value, so the gap between the two results is the cost of 1000 plain
    /// panels on top of the same overlay.
    /// </summary>
    [Params(0, 1000)]
    public int ExtraWidgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = Host.CreateHeadless();
        ((HeadlessWindow)host.Window).Width = 1920;
        ((HeadlessWindow)host.Window).Height = 1080;
        var scene = host.ActiveScene;
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var atlas = new Texture2D(128, 128);

        var rowWidget = scene.CreateObject("Row", canvas.Transform).AddComponent<Widget>();
        rowWidget.Anchor = new Vector2(0.5f, 1f);
        rowWidget.Size = new Vector2(200f, 24f);
        row = rowWidget.Transform;
        var slot = scene.CreateObject("Slot", row).AddComponent<RawImage>();
        slot.Texture = atlas;
        slot.Size = new Vector2(18f, 18f);
        // Added before the copying below, so the template is complete when it is cloned.
        slot.Owner.AddComponent<Button>().Clicked.AddListener(_ => { });
        slotTemplate = slot.Owner;
        for (int i = 0; i < 9; i++)
        {
            var copy = scene.Instantiate(slotTemplate, row).GetComponent<RawImage>()!;
            // Offsets run from -80 to 80 in steps of 20, which centres the nine 18-unit slots on
            // the row with gaps of 2.
            copy.Offset = new Vector2(-80f + 20f * i, 0f);
            copy.UvRect = new UvRect(0.125f * i, 0.75f, 0.125f, 0.125f);
        }

        // Switched off after the nine copies are taken from it; the object must stay alive because
        // CopyNineSlots clones it again.
        slotTemplate.SetActive(false);
        for (int i = 0; i < 6; i++)
        {
            var button = scene.CreateObject("Button" + i, canvas.Transform).AddComponent<Button>();
            button.Anchor = new Vector2(1f, 1f);
            button.Offset = new Vector2(-60f, -60f - 70f * i);
            button.Size = new Vector2(60f, 60f);
            scene.CreateObject("Text", button.Transform).AddComponent<Label>().Text = "Jump";
        }

        var move = scene.CreateObject("Move", canvas.Transform).AddComponent<Joystick>();
        move.Anchor = new Vector2(0f, 1f);
        move.Offset = new Vector2(150f, -150f);
        var look = scene.CreateObject("Look", canvas.Transform).AddComponent<Joystick>();
        look.Anchor = new Vector2(1f, 1f);
        look.Offset = new Vector2(-400f, -150f);
        for (int i = 0; i < 3; i++)
        {
            var slider = scene.CreateObject("Slider" + i, canvas.Transform).AddComponent<Slider>();
            slider.Offset = new Vector2(0f, -100f + 40f * i);
            slider.MaxValue = 10000f;
        }

        scene.CreateObject("Seed", canvas.Transform).AddComponent<Label>().Text = "Seed: 123456";
        for (int i = 0; i < ExtraWidgets; i++)
        {
            var panel = scene.CreateObject("Panel" + i, canvas.Transform).AddComponent<Image>();
            // Integer division wraps the panels into rows of 40: i = 85 is column 5, row 2, giving
            // (-150, -80). The 10-unit pitch keeps the 8-unit panels apart.
            panel.Offset = new Vector2(i % 40 * 10f - 200f, i / 40 * 10f - 100f);
            panel.Size = new Vector2(8f, 8f);
        }

        var script = (ScriptedInput)host.InputSource;
        // The touch sits 1.5 times the Move joystick's 150-unit offset from the bottom-left
        // corner: 225 = 1.5 x 150 and 855 = 1080 - 225. Changing the window size or that offset
        // means recomputing it.
        script.BeginTouch(0, new Vector2(225f, 855f));
        script.SetMousePosition(new Vector2(960f, 1000f));
        host.RunFrames(3);
    }

    /// <summary>Layout, hit tests and pointer events of one frame.</summary>
    [Benchmark]
    public void ProcessPointers() => host.Ui.ProcessPointers();

    /// <summary>Layout and the draw list of one frame.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        host.Ui.BuildDrawList();
        return host.Ui.DrawList.Count;
    }

    /// <summary>Nine hotbar slots copied from their template, as the HUD makes them at start.</summary>
    [Benchmark]
    public int CopyNineSlots()
    {
        var scene = host.ActiveScene;
        int made = 0;
        for (int i = 0; i < 9; i++)
        {
            var copy = scene.Instantiate(slotTemplate, row);
            // Counts the copy and its direct children, read before the copy is destroyed.
            made += copy.Transform.ChildCount + 1;
            copy.Destroy();
        }

        return made;
    }
}
