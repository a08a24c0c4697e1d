using System.Numerics;
using Blockfield.Engine;

namespace Blockfield.Tests.Engine.UI;

/// <summary>A headless host with one canvas at the reference size (1280 x 720, one window pixel per reference pixel).</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = Host.CreateHeadless();
        Window.Width = width;
        Window.Height = height;
        Canvas = Host.ActiveScene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public Host Host { get; }

    public Canvas Canvas { get; }

    public HeadlessWindow Window => (HeadlessWindow)Host.Window;

    public ScriptedInput Script => (ScriptedInput)Host.InputSource;

    /// <summary>A widget whose top-left corner sits at (x, y) of its parent, in reference pixels.</summary>
    public T Add<T>(string name, float x, float y, float width, float height, Component? parent = null)
        where T : Widget, new()
    {
        var obj = Host.ActiveScene.CreateObject(name, (parent ?? Canvas).Transform);
        var widget = obj.AddComponent<T>();
        widget.Anchor = Vector2.Zero;
        widget.Pivot = Vector2.Zero;
        widget.Offset = new Vector2(x, y);
        widget.Size = new Vector2(width, height);
        return widget;
    }

    public void MouseTo(float x, float y) => Script.SetMousePosition(new Vector2(x, y));

    /// <summary>Moves the mouse there and runs a frame with the left button going down.</summary>
    public void PressAt(float x, float y)
    {
        MouseTo(x, y);
        Script.Press(MouseButton.Left);
        Host.RunFrame();
    }

    public void ReleaseAt(float x, float y)
    {
        MouseTo(x, y);
        Script.Release(MouseButton.Left);
        Host.RunFrame();
    }

    public void Frame() => Host.RunFrame();
}

/// <summary>Writes every pointer event its object hears, as "name:Event", to a list.</summary>
public sealed class PointerLog : Component, IPointerListener
{
    public List<string> events = new();

    public void OnPointerEntered(in PointerEvent pointer) => events.Add(Name + ":Entered");

    public void OnPointerLeft(in PointerEvent pointer) => events.Add(Name + ":Left");

    public void OnPointerPressed(in PointerEvent pointer) => events.Add(Name + ":Pressed");

    public void OnPointerReleased(in PointerEvent pointer) => events.Add(Name + ":Released");

    public void OnPointerClicked(in PointerEvent pointer) => events.Add(Name + ":Clicked");

    public void OnPointerDragged(in PointerEvent pointer) => events.Add(Name + ":Dragged");
}
