using System.Numerics;
using Blockfield.Engine.Input;
using Blockfield.Engine.Rendering;

namespace Blockfield.Engine.UI;

/// <summary>
/// Works the menus with a gamepad while the cursor is free: the left stick or the cross pad moves a
/// focus frame to the nearest button or slider in that direction (held, it repeats), A clicks the
/// focused button, left and right change the focused slider. B is left to the game (a way back).
/// Only the controls of the top-most canvas that has any take part, so an open menu keeps the focus.
/// The focused control also shows its hover look.
/// </summary>
public sealed class GamepadNavigation
{
    /// <summary>The pointer id the focused control's hover events carry.</summary>
    public const int POINTER_ID = -2;

    /// <summary>Stick deflection that counts as a push.</summary>
    public const float PUSH = 0.5f;

    /// <summary>A push held this long steps again…</summary>
    public const float FIRST_REPEAT_SECONDS = 0.4f;

    /// <summary>…and then once every this many seconds.</summary>
    public const float REPEAT_SECONDS = 0.15f;

    /// <summary>A slider moves this share of its range per step.</summary>
    public const float SLIDER_STEP = 0.05f;

    private static readonly Color FrameColor = new(1f, 0.85f, 0.25f, 1f);

    private readonly List<Widget> candidates = new();
    private Vector2 heldDirection;
    private float heldSeconds;
    private float nextRepeat;

    /// <summary>The focused button or slider, or null while the gamepad has not moved in the menus.</summary>
    public Widget? Focus { get; private set; }

    /// <summary>
    /// One frame of navigation over <paramref name="shown"/> (the laid-out widgets, in draw order).
    /// Called by the interface after the pointers.
    /// </summary>
    internal void Process(InputState input, IReadOnlyList<Widget> shown, float deltaSeconds)
    {
        candidates.Clear();
        if (input.GamepadConnected && !input.CursorLocked)
        {
            foreach (var w in shown)
            {
                if ((w is Button { Interactable: true } || w is Slider { Interactable: true }) && w.IsActiveAndEnabled)
                {
                    candidates.Add(w);
                }
            }
        }

        // Only the top-most canvas with controls takes part: a menu opened over the HUD keeps the focus to itself.
        if (candidates.Count > 0)
        {
            Canvas? top = candidates[^1].Canvas;
            candidates.RemoveAll(w => w.Canvas != top);
        }

        if (Focus != null && !candidates.Contains(Focus))
        {
            SetFocus(null);
        }

        if (candidates.Count == 0)
        {
            heldDirection = Vector2.Zero;
            return;
        }

        Vector2 direction = Step(input, deltaSeconds);
        if (direction != Vector2.Zero)
        {
            if (Focus == null)
            {
                SetFocus(candidates[0]);
            }
            else if (Focus is Slider slider && direction.Y == 0f)
            {
                slider.NormalizedValue += direction.X * SLIDER_STEP;
            }
            else
            {
                var next = Nearest(Focus.ScreenRect.Center, direction);
                if (next != null)
                {
                    SetFocus(next);
                }
            }
        }

        if (input.WasPressed(GamepadButton.A))
        {
            if (Focus == null)
            {
                SetFocus(candidates[0]);
            }
            else if (Focus is Button button)
            {
                button.Click();
            }
        }
    }

    /// <summary>Adds the focus frame to the draw list.</summary>
    internal void Draw(UiDrawList list)
    {
        if (Focus == null || !Focus.IsActiveAndEnabled)
        {
            return;
        }

        var r = Focus.ScreenRect;
        float t = MathF.Max(2f, 3f * Focus.ScreenScale.Y);
        list.AddRectangle(new ScreenRect(r.x - t, r.y - t, r.width + (2 * t), t), FrameColor);
        list.AddRectangle(new ScreenRect(r.x - t, r.Bottom, r.width + (2 * t), t), FrameColor);
        list.AddRectangle(new ScreenRect(r.x - t, r.y, t, r.height), FrameColor);
        list.AddRectangle(new ScreenRect(r.Right, r.y, t, r.height), FrameColor);
    }

    /// <summary>
    /// The direction pushed this frame (+y up): on the push, then again after a pause and at a steady
    /// pace while held. A press of the cross pad is held through its frame, so a quick tap counts.
    /// </summary>
    private Vector2 Step(InputState input, float deltaSeconds)
    {
        Vector2 stick = input.GetGamepadStick(left: true);
        Vector2 held = MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (MathF.Abs(stick.X) > PUSH ? new Vector2(MathF.Sign(stick.X), 0f) : Vector2.Zero)
            : (MathF.Abs(stick.Y) > PUSH ? new Vector2(0f, MathF.Sign(stick.Y)) : Vector2.Zero);
        if (held == Vector2.Zero)
        {
            float x = (input.IsHeld(GamepadButton.DpadRight) ? 1f : 0f) - (input.IsHeld(GamepadButton.DpadLeft) ? 1f : 0f);
            float y = (input.IsHeld(GamepadButton.DpadUp) ? 1f : 0f) - (input.IsHeld(GamepadButton.DpadDown) ? 1f : 0f);
            held = x != 0f ? new Vector2(x, 0f) : new Vector2(0f, y);
        }

        if (held != heldDirection || (held != Vector2.Zero && (input.WasPressed(GamepadButton.DpadRight) || input.WasPressed(GamepadButton.DpadLeft)
            || input.WasPressed(GamepadButton.DpadUp) || input.WasPressed(GamepadButton.DpadDown))))
        {
            heldDirection = held;
            heldSeconds = 0f;
            nextRepeat = FIRST_REPEAT_SECONDS;
            return held;
        }

        if (held == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        heldSeconds += deltaSeconds;
        if (heldSeconds >= nextRepeat)
        {
            nextRepeat += REPEAT_SECONDS;
            return held;
        }

        return Vector2.Zero;
    }

    /// <summary>
    /// The control nearest to <paramref name="from"/> in <paramref name="direction"/> (+y up), favouring
    /// those straight ahead over those off to the side; null when there is none that way.
    /// </summary>
    private Widget? Nearest(Vector2 from, Vector2 direction)
    {
        // Screen y grows downward.
        var d = new Vector2(direction.X, -direction.Y);
        Widget? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var w in candidates)
        {
            if (w == Focus)
            {
                continue;
            }

            Vector2 to = w.ScreenRect.Center - from;
            float ahead = Vector2.Dot(to, d);
            if (ahead <= 1f)
            {
                continue;
            }

            float aside = MathF.Abs((to.X * d.Y) - (to.Y * d.X));
            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }

        return best;
    }

    private void SetFocus(Widget? widget)
    {
        var e = new PointerEvent(POINTER_ID, widget?.ScreenRect.Center ?? Vector2.Zero, Vector2.Zero, Vector2.Zero);
        if (Focus is Button old && old.IsActiveAndEnabled)
        {
            old.OnPointerLeft(e);
        }

        Focus = widget;
        if (widget is Button button)
        {
            button.OnPointerEntered(e);
        }
    }
}
