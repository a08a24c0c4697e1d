using Blockfield.Engine.Input;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> at the left to <see cref="MaxValue"/> at the right.
/// A press anywhere on it moves the handle there and dragging moves it along; every change of
/// <see cref="Value"/>, by pointer or code, calls <see cref="ValueChanged"/> with the new value.
/// </summary>
public sealed class Slider : Widget, IPointerListener, ISlider
{
    private UiEvent<float> valueChanged;
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private int dragPointer = int.MinValue;

    /// <summary>A slider from 0 to 1 at 0.</summary>
    public Slider()
        : base(receivesPointer: true)
    {
        Size = new System.Numerics.Vector2(160f, 20f);
        valueChanged = new UiEvent<float>(this);
    }

    /// <summary>The value at the left end.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value at the right end.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>Values are rounded to whole numbers (halves to even).</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>Clamped between the two ends (whichever is lower), then rounded when <see cref="WholeNumbers"/> is set.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies between the ends, 0 to 1 (0 when the ends are equal).</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Set(minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f), notify: true);
    }

    /// <summary>False: the slider ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the new value whenever the value changes.</summary>
    public UiEvent<float> ValueChanged => valueChanged = valueChanged.For(this);

    /// <summary>True while a pointer drags the handle.</summary>
    public bool IsDragged => dragPointer != int.MinValue;

    /// <summary>Colour of the track.</summary>
    public Color TrackColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.8f);

    /// <summary>Colour of the track's filled part, left of the handle.</summary>
    public Color FillColor { get; set; } = new(0.45f, 0.65f, 0.9f);

    /// <summary>The look of the handle.</summary>
    public ButtonLook Handle { get; set; } = new(Color.white);

    /// <summary>Handle width in reference pixels; its height is the slider's.</summary>
    public float HandleWidth { get; set; } = 12f;

    /// <summary>Sets the value without calling the listeners, as a loader of stored values wants.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <inheritdoc/>
    public void OnPointerPressed(in PointerEvent pointer)
    {
        if (!Interactable || IsDragged)
        {
            return;
        }

        dragPointer = pointer.pointerId;
        FollowPointer(pointer.position.X);
    }

    /// <inheritdoc/>
    public void OnPointerDragged(in PointerEvent pointer)
    {
        if (pointer.pointerId == dragPointer && Interactable)
        {
            FollowPointer(pointer.position.X);
        }
    }

    /// <inheritdoc/>
    public void OnPointerReleased(in PointerEvent pointer)
    {
        if (pointer.pointerId == dragPointer)
        {
            dragPointer = int.MinValue;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        dragPointer = int.MinValue;
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => dragPointer = int.MinValue;

    /// <inheritdoc/>
    protected internal override void Draw(UiDrawList list)
    {
        var rect = ScreenRect;
        list.AddRectangle(rect, TrackColor);
        float t = NormalizedValue;
        float handle = MathF.Min(HandleWidth * ScreenScale.X, rect.width);
        float travel = rect.width - handle;
        float handleX = rect.x + travel * t;
        list.AddRectangle(new ScreenRect(rect.x, rect.y, handleX - rect.x + handle * 0.5f, rect.height), FillColor);
        list.AddSprite(new ScreenRect(handleX, rect.y, handle, rect.height), Handle.sprite, Handle.color);
    }

    private void FollowPointer(float x)
    {
        // The handle's centre follows the pointer, so the ends are reached with the handle still inside.
        var rect = ScreenRect;
        float handle = MathF.Min(HandleWidth * ScreenScale.X, rect.width);
        float travel = rect.width - handle;
        NormalizedValue = travel <= 0f ? 0f : (x - rect.x - handle * 0.5f) / travel;
    }

    private void Set(float newValue, bool notify)
    {
        float low = MathF.Min(minValue, maxValue);
        float high = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(newValue) ? low : Math.Clamp(newValue, low, high);
        if (wholeNumbers)
        {
            // Rounding may step past an end that is not whole; the whole numbers inside win, if there are any.
            float rounded = MathF.Round(v, MidpointRounding.ToEven);
            float lowest = MathF.Ceiling(low);
            float highest = MathF.Floor(high);
            v = lowest <= highest ? Math.Clamp(rounded, lowest, highest) : rounded;
        }

        if (v == value)
        {
            return;
        }

        value = v;
        if (notify)
        {
            ValueChanged.Invoke(v, Owner);
        }
    }
}
