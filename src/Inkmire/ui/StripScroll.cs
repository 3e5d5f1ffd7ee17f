using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Turns a horizontal scroll view into a strip of tiles: arrow buttons page it, the wheel steps
/// it, moves ease (1 − e^(−14 dt) a frame, snapping within 0.5), and a stepped strip settles on
/// the tile pitch <see cref="Step"/> once the wheel is still and the inertia slow.
/// </summary>
public sealed class StripScroll : Component, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Units per wheel unit on a free strip.</summary>
    public const float WheelSpeed = 35f;

    ScrollView scroll = null!;
    Button? left, right;
    OpacityGroup? leftGroup, rightGroup;
    float target = -1f;
    float lastWheel = -1f;
    float wheel;
    bool dragging;

    /// <summary>The tile pitch (tile width plus gap); 0 or less is a free strip without snapping.</summary>
    public float Step;

    /// <summary>The visible width.</summary>
    public float Width => (scroll.Viewport ?? Element).Rect.Width;

    /// <summary>The largest scroll offset.</summary>
    public float Max => MathF.Max(0, (scroll.Content?.Rect.Width ?? 0) - Width);

    /// <summary>The scroll offset, 0 at the start; setting it clamps to [0, <see cref="Max"/>].</summary>
    public float X
    {
        get => -(scroll.Content?.AnchoredPosition.X ?? 0);
        set
        {
            if (scroll.Content is not { } content) return;
            content.AnchoredPosition = new Vector2(-Math.Clamp(value, 0, Max), content.AnchoredPosition.Y);
        }
    }

    public float Position => X;

    /// <summary>The scroll view it drives.</summary>
    public ScrollView Rect => scroll;

    /// <summary>The destination of the eased move in progress, or −1.</summary>
    public float Target => target;

    float Now => (float)(Host?.Time.UnscaledTime ?? 0);

    static float Nearest(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public void Setup(Button? left, Button? right)
    {
        scroll = Element.GetComponent<ScrollView>()!;
        this.left = left;
        this.right = right;
        if (left != null)
        {
            left.OnClick.AddListener(() => Page(-1));
            leftGroup = ArrowGroup(left);
        }
        if (right != null)
        {
            right.OnClick.AddListener(() => Page(1));
            rightGroup = ArrowGroup(right);
        }
        Arrows();
    }

    /// <summary>Stops every motion and sits at <paramref name="x"/>.</summary>
    public void Hold(float x)
    {
        scroll.StopMovement();
        target = -1;
        X = x;
    }

    /// <summary>Eases to <paramref name="x"/> (clamped); at once under reduced motion.</summary>
    public void MoveTo(float x)
    {
        scroll.StopMovement();
        target = Math.Clamp(x, 0, Max);
        if (GameUI.ReducedMotion)
        {
            X = target;
            target = -1;
        }
    }

    /// <summary>One page on: 0.8 of the width on a free strip, whole tiles on a stepped one.</summary>
    public void Page(int direction)
    {
        if (Step <= 0)
        {
            MoveTo(X + Width * direction * 0.8f);
            return;
        }
        float n = MathF.Max(1, MathF.Floor((Width + 1) / Step));
        float from = target >= 0 ? target : X;
        MoveTo(Step * (Nearest(from / Step) + direction * n));
    }

    /// <summary>Scrolls as little as needed to bring [<paramref name="from"/>, <paramref name="to"/>] into view.</summary>
    public void Show(float from, float to)
    {
        if (Step > 0)
        {
            if (from < X) MoveTo(Step * MathF.Floor(from / Step));
            else if (to > X + Width) MoveTo(Step * MathF.Ceiling((to - Width) / Step));
            return;
        }
        if (from < X) MoveTo(from);
        else if (to > X + Width) MoveTo(to - Width);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        target = -1;
        dragging = true;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta;
        float delta = MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : d.Y;
        if (MathF.Abs(delta) < 1e-5f) return;
        scroll.StopMovement();
        lastWheel = Now;
        e.Use();
        if (Step <= 0)
        {
            target = -1;
            X -= delta * WheelSpeed;
            return;
        }
        wheel += -85 * delta;
        if (MathF.Abs(wheel) < 0.3f * Step) return;
        float from = target >= 0 ? target : X;
        bool forward = wheel > 0;
        wheel = 0;
        MoveTo(Step * (Nearest(from / Step) + (forward ? 1 : -1)));
    }

    protected override void Update()
    {
        if (scroll == null) return;
        if (target >= 0)
        {
            float dt = Host?.Time.UnscaledDeltaTime ?? 0f;
            X += (target - X) * Ease.Step(dt);
            if (MathF.Abs(X - target) < 0.5f)
            {
                X = target;
                target = -1;
            }
        }
        else if (Step > 0 && !dragging && Now - lastWheel > 0.15f && MathF.Abs(scroll.Velocity.X) < 240)
        {
            float snap = Math.Clamp(Step * Nearest(X / Step), 0, Max);
            if (MathF.Abs(snap - X) > 0.5f) MoveTo(snap);
        }
        Arrows();
    }

    void Arrows()
    {
        if (left == null && right == null) return;
        Set(left, leftGroup, X > 1);
        Set(right, rightGroup, X < Max - 1);
    }

    static void Set(Button? button, OpacityGroup? group, bool on)
    {
        if (button == null || group == null) return;
        if (button.Interactable != on) button.Interactable = on;
        float alpha = on ? 1f : 0.25f;
        if (group.Alpha != alpha) group.Alpha = alpha;
    }

    static OpacityGroup ArrowGroup(Button button) =>
        button.Element.GetComponent<OpacityGroup>() ?? button.Element.AddComponent<OpacityGroup>();
}
