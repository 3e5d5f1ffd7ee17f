using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Moves a content element inside a viewport by dragging and by the wheel, horizontally, vertically
/// or both, clamped at the ends. A released drag coasts: the velocity decays as v × rate^dt (rate is
/// the fraction kept after one second) and stops below 1 unit per second. Velocity can be read, set
/// and stopped; every change of position is reported with the normalised position (0 at the left
/// or bottom end, 1 at the right or top), moves that others make to the content included (in the
/// late update of the frame they happen in).
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 velocity;
    bool dragging;
    Vector2 pointerStart, contentStart, previous;
    bool hasPrevious, hasReported;
    Vector2 reported;

    public Element? Content { get; set; }

    /// <summary>The clipping area the content moves in; this element when none is set.</summary>
    public Element? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Clamped;
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel unit; 0 leaves the wheel to others.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public readonly UiEvent<Vector2> OnValueChanged = new();

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public void StopMovement() => velocity = Vector2.Zero;

    Element ViewElement => Viewport ?? Element;

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!ViewElement.ScreenToLocal(e.Position, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.Button != MouseButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!ViewElement.ScreenToLocal(e.Position, out var local)) return;
        var target = contentStart + (local - pointerStart);
        target += Offset(target - Content.AnchoredPosition);
        SetContentPosition(target);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null || ScrollSensitivity == 0) return;
        var delta = e.ScrollDelta;
        // The wheel turned away from the user shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var target = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) target += Offset(target - Content.AnchoredPosition);
        SetContentPosition(target);
        velocity = Vector2.Zero;
        e.Use();
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Host?.Time.UnscaledDeltaTime ?? 0f;
        var position = Content.AnchoredPosition;
        if (!dragging && velocity != Vector2.Zero && dt > 0)
        {
            var decay = MathF.Pow(DecelerationRate, dt);
            for (int axis = 0; axis < 2; axis++)
            {
                var v = axis == 0 ? velocity.X : velocity.Y;
                v *= decay;
                if (MathF.Abs(v) < 1) v = 0;
                if (axis == 0) velocity.X = v;
                else velocity.Y = v;
            }
            if (!Inertia) velocity = Vector2.Zero;
            position += velocity * dt;
            if (MovementType == MovementType.Clamped)
            {
                var offset = Offset(position - Content.AnchoredPosition);
                if (offset.X != 0) velocity.X = 0;
                if (offset.Y != 0) velocity.Y = 0;
                position += offset;
            }
            SetContentPosition(position);
        }
        else if (!dragging && MovementType == MovementType.Clamped)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero) SetContentPosition(position + offset);
        }
        if (dragging && Inertia && dt > 0 && hasPrevious)
        {
            var fresh = (Content.AnchoredPosition - previous) / dt;
            velocity = Vector2.Lerp(velocity, fresh, Math.Clamp(dt * 10, 0, 1));
        }
        previous = Content.AnchoredPosition;
        hasPrevious = true;
        // Moves made by others (a script setting the content's position) are reported here, once.
        if (!hasReported) (reported, hasReported) = (previous, true);
        else if (previous != reported)
        {
            reported = previous;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        reported = position;
        hasReported = true;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The content's bounds and the viewport's, both in the viewport's local units.</summary>
    (Vector2 min, Vector2 max, Vector2 viewMin, Vector2 viewMax) Bounds(Vector2 delta)
    {
        var view = ViewElement.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        Content!.GetWorldCorners(corners);
        var toView = ViewElement.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min += delta;
        max += delta;
        // Content smaller than the viewport is treated as viewport-sized about its pivot, so it rests in place.
        var size = max - min;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        return (min, max, view.Min, view.Max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to stay within the ends.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (min, max, viewMin, viewMax) = Bounds(delta);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>0 at the left and bottom ends, 1 at the right and top; 0 on an axis with nothing to scroll.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    float Normalized(int axis)
    {
        if (Content == null) return 0;
        var (min, max, viewMin, viewMax) = Bounds(Vector2.Zero);
        var hidden = axis == 0 ? (max.X - min.X) - (viewMax.X - viewMin.X) : (max.Y - min.Y) - (viewMax.Y - viewMin.Y);
        if (hidden <= 0.001f) return 0;
        var along = axis == 0 ? viewMin.X - min.X : viewMin.Y - min.Y;
        return along / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var (min, max, viewMin, viewMax) = Bounds(Vector2.Zero);
        var hidden = axis == 0 ? (max.X - min.X) - (viewMax.X - viewMin.X) : (max.Y - min.Y) - (viewMax.Y - viewMin.Y);
        if (hidden <= 0) return;
        var wantMin = (axis == 0 ? viewMin.X : viewMin.Y) - value * hidden;
        var shift = wantMin - (axis == 0 ? min.X : min.Y);
        var p = Content.AnchoredPosition;
        if (MathF.Abs(shift) < 0.01f) return;
        if (axis == 0) p.X += shift;
        else p.Y += shift;
        Content.AnchoredPosition = p;
        reported = p;
        hasReported = true;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
