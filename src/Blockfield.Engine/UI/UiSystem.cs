using System.Numerics;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Input;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.UI;

/// <summary>
/// The host's user interface: the enabled canvases, the pointers (the mouse and each touch), the
/// draw list and the object templates. The host calls <see cref="ProcessPointers"/> right after
/// reading input and <see cref="BuildDrawList"/> right before drawing.
/// </summary>
public sealed class UiSystem
{
    private const int MOUSE_SLOT = 0;

    private readonly Host host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Widget> laidOut = new();
    private HitEntry[] hits = new HitEntry[64];
    private int hitCount;
    private readonly PointerState[] pointers = new PointerState[1 + InputSnapshot.MAX_TOUCHES];
    private int canvasesAdded;

    internal UiSystem(Host host)
    {
        this.host = host;
        Templates = new WidgetTemplates(host);
        pointers[MOUSE_SLOT].id = PointerEvent.MOUSE;
    }

    /// <summary>What to draw this frame, over the scene, in window pixels and draw order.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Text sizes for layout; a backend with real fonts puts its own here.</summary>
    public ITextMetrics TextMetrics { get; set; } = new FixedAdvanceTextMetrics();

    /// <summary>The object templates, by resource path.</summary>
    public WidgetTemplates Templates { get; }

    /// <summary>
    /// The most window pixels per reference pixel any canvas takes (the interface scale); a canvas
    /// whose window calls for more stays at this. Infinity lets every canvas fill its window.
    /// </summary>
    public float ScaleLimit
    {
        get => scaleLimit;
        set => scaleLimit = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "An interface scale is above zero.");
    }

    private float scaleLimit = float.PositiveInfinity;

    /// <summary>The gamepad's way through the menus; it runs after the pointers each frame.</summary>
    public GamepadNavigation Navigation { get; } = new();

    /// <summary>True once the input reported a touch on this host: from then on touch-only widgets show.</summary>
    public bool TouchSeen { get; set; }

    /// <summary>Shows the touch-only widgets (see <see cref="Widget.TouchOnly"/>) without a touch seen.</summary>
    public bool ShowTouchOnly { get; set; }

    /// <summary>The enabled canvases, in draw order as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The enabled widgets on active objects, in draw order, as of the last layout.</summary>
    public IReadOnlyList<Widget> LaidOutWidgets => laidOut;

    /// <summary>The top-most widget that takes pointer events at <paramref name="position"/> (window pixels), as of the last layout.</summary>
    public Widget? WidgetAt(Vector2 position)
    {
        for (int i = hitCount - 1; i >= 0; i--)
        {
            if (hits[i].rect.Contains(position))
            {
                return hits[i].widget;
            }
        }

        return null;
    }

    /// <summary>Lays out every canvas for the window's current size.</summary>
    public void Layout() => LayOut(emit: false);

    /// <summary>Lays out every canvas and fills <see cref="DrawList"/> anew.</summary>
    public void BuildDrawList() => LayOut(emit: true);

    /// <summary>
    /// Sends this frame's pointer events and sets <see cref="InputState.PointerOverUi"/> and
    /// <see cref="InputState.PressTakenByUi"/>. The mouse counts only while the cursor is not locked;
    /// its left button presses. Each touch is a pointer of its own, over a widget only while down.
    /// </summary>
    public void ProcessPointers()
    {
        var input = host.Input;

        // Before the layout, so the touch that reveals the touch-only widgets already reaches them.
        TouchSeen |= input.TouchCount > 0;
        LayOut(emit: false);
        bool over = false;
        bool taken = false;
        ProcessMouse(input, ref over, ref taken);
        ProcessTouches(input, ref over, ref taken);
        EndUnreportedTouches();
        Navigation.Process(input, laidOut, host.Clock.UnscaledDeltaTime);
        input.PointerOverUi = over;
        input.PressTakenByUi = taken;
    }

    /// <summary>The mouse pointer: cancelled while the cursor is locked, else hover, drag, release and press in that order.</summary>
    private void ProcessMouse(InputState input, ref bool over, ref bool taken)
    {
        ref var mouse = ref pointers[MOUSE_SLOT];
        if (input.CursorLocked)
        {
            Cancel(ref mouse);
            return;
        }

        var position = input.MousePosition;
        var hit = WidgetAt(position);
        over |= hit != null;
        var target = ListenerOf(hit);
        var delta = position - mouse.position;
        mouse.position = position;
        Hover(ref mouse, target, delta);
        if (mouse.down && delta != Vector2.Zero)
        {
            // Also in the frame of the release, so a dragged handle ends where the pointer let go.
            Send(mouse.pressed, PointerCall.Dragged, Event(ref mouse, delta));
        }

        if (input.WasReleased(MouseButton.Left) && mouse.down)
        {
            taken |= mouse.pressOverUi;
            Release(ref mouse, target, delta);
        }

        if (input.WasPressed(MouseButton.Left))
        {
            Press(ref mouse, target, hit != null, delta);
            taken |= mouse.pressOverUi;
            if (!input.IsHeld(MouseButton.Left))
            {
                Release(ref mouse, target, delta);
            }
        }

        taken |= mouse.down && mouse.pressOverUi;
    }

    /// <summary>Each touch the source reports this frame, in its order, on the slot its id holds.</summary>
    private void ProcessTouches(InputState input, ref bool over, ref bool taken)
    {
        for (int slot = 1; slot < pointers.Length; slot++)
        {
            pointers[slot].seen = false;
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            int slot = SlotOf(touch.id);
            if (slot >= 0)
            {
                ProcessTouch(ref pointers[slot], touch, ref over, ref taken);
            }
        }
    }

    private void ProcessTouch(ref PointerState p, in TouchPoint touch, ref bool over, ref bool taken)
    {
        p.seen = true;
        var hit = WidgetAt(touch.position);
        over |= hit != null;
        var target = ListenerOf(hit);
        var delta = p.inUse ? touch.position - p.position : Vector2.Zero;
        bool fresh = !p.inUse;
        p.inUse = true;
        p.position = touch.position;
        Hover(ref p, target, delta);
        if (touch.began || fresh)
        {
            if (p.down)
            {
                // The id came back before its end was seen: the old press ends without a click.
                Release(ref p, null, delta);
            }

            Press(ref p, target, hit != null, delta);
        }
        else if (p.down && delta != Vector2.Zero)
        {
            Send(p.pressed, PointerCall.Dragged, Event(ref p, delta));
        }

        taken |= p.pressOverUi;
        if (touch.ended)
        {
            Release(ref p, target, delta);
            Hover(ref p, null, Vector2.Zero);
            p = default;
        }
    }

    /// <summary>
    /// A touch the source stopped reporting ended where it was last seen, as a source that only
    /// lists the fingers now down reports every end.
    /// </summary>
    private void EndUnreportedTouches()
    {
        for (int slot = 1; slot < pointers.Length; slot++)
        {
            ref var p = ref pointers[slot];
            if (p.inUse && !p.seen)
            {
                Release(ref p, p.hover, Vector2.Zero);
                Hover(ref p, null, Vector2.Zero);
                p = default;
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.enabledOrder = ++canvasesAdded;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    private void LayOut(bool emit)
    {
        SortCanvases();
        laidOut.Clear();
        // Cleared, not just recounted, so a destroyed widget is not kept alive by a stale entry.
        Array.Clear(hits, 0, hitCount);
        hitCount = 0;
        if (emit)
        {
            DrawList.Clear();
        }

        int width = host.Window.Width;
        int height = host.Window.Height;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.LayoutRoot(width, height);
            var transform = canvas.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                Walk(canvas, transform.GetChild(i), canvas.ScreenRect, canvas.ScreenScale, emit, hidden: false);
            }
        }

        if (emit)
        {
            // Over every canvas, so the gamepad's focus shows whatever lies on top.
            Navigation.Draw(DrawList);
        }
    }

    private void Walk(Canvas canvas, Transform transform, ScreenRect parentRect, Vector2 parentScale, bool emit, bool hidden)
    {
        var obj = transform.Owner;
        if (!obj.IsActive)
        {
            return;
        }

        var widget = FirstWidget(obj);
        if (widget is Canvas)
        {
            // A canvas inside another is a root of its own, laid out in its own turn.
            return;
        }

        var rect = parentRect;
        var scale = parentScale;
        if (widget != null)
        {
            var local = transform.LocalScale;
            scale = new Vector2(parentScale.X * local.X, parentScale.Y * local.Y);
            widget.Layout(canvas, parentRect, parentScale, scale);
            rect = widget.ScreenRect;
            ShareRect(obj, widget, canvas, scale);
            hidden |= widget.Hidden || (widget.TouchOnly && !(TouchSeen || ShowTouchOnly));
            if (widget.IsActiveAndEnabled && !hidden)
            {
                laidOut.Add(widget);
                if (widget.ReceivesPointer)
                {
                    if (hitCount == hits.Length)
                    {
                        Array.Resize(ref hits, hits.Length * 2);
                    }

                    hits[hitCount++] = new HitEntry(widget.ScreenRect, widget);
                }
                if (emit)
                {
                    try
                    {
                        widget.Draw(DrawList);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Walk(canvas, transform.GetChild(i), rect, scale, emit, hidden);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, so canvases of one sort order keep the order they were enabled in.
        for (int i = 1; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(canvas, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = canvas;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.enabledOrder < b.enabledOrder);

    private static Widget? FirstWidget(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget widget && !widget.IsDestroyed)
            {
                return widget;
            }
        }

        return null;
    }

    /// <summary>
    /// Further widgets on an object, such as a button on a slot's image, take the first one's rectangle,
    /// so their pointer arithmetic works; only the first draws and is hit-tested.
    /// </summary>
    private static void ShareRect(SceneObject obj, Widget first, Canvas canvas, Vector2 scale)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget other && other != first && !other.IsDestroyed)
            {
                other.SetCanvasRect(canvas, first.ScreenRect, scale);
            }
        }
    }

    /// <summary>The object whose listeners hear a pointer on <paramref name="hit"/>: its own, or the nearest parent's that has one.</summary>
    private static SceneObject? ListenerOf(Widget? hit)
    {
        if (hit == null)
        {
            return null;
        }

        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (HasListener(t.Owner))
            {
                return t.Owner;
            }

            if (t.Owner.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return hit.Owner;
    }

    private static bool HasListener(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerListener && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private int SlotOf(int touchId)
    {
        int free = -1;
        for (int slot = 1; slot < pointers.Length; slot++)
        {
            if (pointers[slot].inUse && pointers[slot].id == touchId)
            {
                return slot;
            }

            if (free < 0 && !pointers[slot].inUse)
            {
                free = slot;
            }
        }

        if (free >= 0)
        {
            pointers[free].id = touchId;
        }

        return free;
    }

    private static void Hover(ref PointerState p, SceneObject? target, Vector2 delta)
    {
        if (p.hover == target)
        {
            return;
        }

        var old = p.hover;
        p.hover = target;
        Send(old, PointerCall.Left, Event(ref p, delta));
        Send(target, PointerCall.Entered, Event(ref p, delta));
    }

    private static void Press(ref PointerState p, SceneObject? target, bool overUi, Vector2 delta)
    {
        p.down = true;
        p.pressed = target;
        p.pressOverUi = overUi;
        p.pressPosition = p.position;
        Send(target, PointerCall.Pressed, Event(ref p, delta));
    }

    private static void Release(ref PointerState p, SceneObject? target, Vector2 delta)
    {
        var pressed = p.pressed;
        var e = Event(ref p, delta);
        p.down = false;
        p.pressed = null;
        Send(pressed, PointerCall.Released, e);
        if (pressed != null && pressed == target)
        {
            Send(pressed, PointerCall.Clicked, e);
        }
    }

    /// <summary>Ends a pointer without a click: a release for its press, a leave for its hover.</summary>
    private static void Cancel(ref PointerState p)
    {
        if (p.down)
        {
            Release(ref p, null, Vector2.Zero);
        }

        Hover(ref p, null, Vector2.Zero);
        p.pressOverUi = false;
    }

    private static PointerEvent Event(ref PointerState p, Vector2 delta) => new(p.id, p.position, delta, p.pressPosition);

    private static void Send(SceneObject? target, PointerCall call, in PointerEvent e)
    {
        // An object that was deactivated or destroyed since it took the pointer hears nothing more.
        if (target == null || !target.IsActive)
        {
            return;
        }

        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPointerListener listener || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (call)
                {
                    case PointerCall.Entered:
                        listener.OnPointerEntered(e);
                        break;
                    case PointerCall.Left:
                        listener.OnPointerLeft(e);
                        break;
                    case PointerCall.Pressed:
                        listener.OnPointerPressed(e);
                        break;
                    case PointerCall.Released:
                        listener.OnPointerReleased(e);
                        break;
                    case PointerCall.Clicked:
                        listener.OnPointerClicked(e);
                        break;
                    default:
                        listener.OnPointerDragged(e);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private enum PointerCall
    {
        Entered,
        Left,
        Pressed,
        Released,
        Clicked,
        Dragged,
    }

    /// <summary>A widget that takes the pointer and its rectangle, kept side by side so the hit test walks plain data.</summary>
    private readonly record struct HitEntry(ScreenRect rect, Widget widget);

    private struct PointerState
    {
        public int id;
        public bool inUse;
        public bool seen;
        public bool down;
        public bool pressOverUi;
        public Vector2 position;
        public Vector2 pressPosition;
        public SceneObject? hover;
        public SceneObject? pressed;
    }
}
