/*
 * Turns pointer and selection events into a colour on a graphic and picks the next control for
 * directional navigation. The event handlers only set flags; State is worked out from them and
 * from interactability on each read. Every handler then calls Refresh, which sets the tint at once
 * or starts a fade that Update advances. FindSelectable stands apart from the tinting: the event
 * system calls it on the selected control.
 */
namespace Inkmire.Engine;

/// <summary>
/// The base of controls: it tints a target graphic by state (normal, highlighted under the pointer,
/// pressed, selected, disabled) with a fade, can be selected, and is interactable only when its own
/// flag and every opacity group above it allow.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool interactable = true;
    bool hovered, pressed, isSelected;
    Color fadeFrom = Color.White, fadeTo = Color.White;
    float fadeTime, fadeLength;
    bool fading;
    /// <summary>
    /// The graphic that now carries the tint, remembered so that Refresh can turn it white again
    /// when TargetGraphic or Transition changes.
    /// </summary>
    Graphic? tinted;

    public Graphic? TargetGraphic { get; set; }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public ColorBlock Colors = ColorBlock.Default;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            Refresh(false);
        }
    }

    /// <summary>Its own flag and the opacity groups above it.</summary>
    public bool IsInteractable() => interactable && Element != null && OpacityGroup.AllowsInteraction(Element);

    public bool IsPointerOver => hovered;
    public bool IsPressed => pressed && IsInteractable();

    public SelectionState State
    {
        get
        {
            // The order decides which state wins: a selected control under the pointer shows
            // Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pressed) return SelectionState.Pressed;
            if (isSelected) return SelectionState.Selected;
            if (hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected element.</summary>
    public void Select() => EventSystem.Current?.SetSelected(Element);

    /// <summary>
    /// An override of this or the other handlers must call the base, or its flag goes stale.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        hovered = false;
        Refresh(false);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        if (IsInteractable() && e.EventSystem != null) e.EventSystem.SetSelected(Element);
        // Set even when not interactable; IsPressed and State mask it until interaction is
        // allowed.
        pressed = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        pressed = false;
        Refresh(false);
    }

    public virtual void OnSelect(EventData e)
    {
        isSelected = true;
        Refresh(false);
    }

    public virtual void OnDeselect(EventData e)
    {
        isSelected = false;
        Refresh(false);
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        // Execute skips disabled components, so a later exit, up or deselect would not arrive to
        // clear these.
        hovered = pressed = isSelected = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
        fading = false;
    }

    protected internal override void Update()
    {
        // Opacity groups, Colors, TargetGraphic and Transition can change without a call to
        // Refresh, so they are polled here.
        if (tinted != (Transition == Transition.ColorTint ? TargetGraphic : null) || TintFor(State) != fadeTo) Refresh(false);
        if (!fading || TargetGraphic == null) return;
        fadeTime += Host?.Time.UnscaledDeltaTime ?? 0f;
        var t = fadeLength <= 0 ? 1f : Math.Clamp(fadeTime / fadeLength, 0f, 1f);
        TargetGraphic.Tint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1) fading = false;
    }

    /// <summary>
    /// The control that the selection moves to from this one in a screen direction: among the
    /// navigable, interactable controls whose centre lies that way, the one most in line and nearest.
    /// </summary>
    public Selectable? FindSelectable(System.Numerics.Vector2 direction, IEnumerable<Selectable> candidates)
    {
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var c in candidates)
        {
            if (c == this || !c.IsActiveAndEnabled || c.Navigation == NavigationMode.None || !c.IsInteractable()) continue;
            var v = Centre(c) - from;
            var along = System.Numerics.Vector2.Dot(direction, v);
            // Drops controls behind or exactly sideways, and a shared centre, which would divide
            // by zero below.
            if (along <= 0) continue;
            // For a unit direction this is the cosine of the angle over the distance. Going right,
            // a centre at (100, 0) scores 100/10000 = 0.01 and beats (60, 60) with 60/7200 ≈
            // 0.0083. On a tie the earlier candidate stays.
            var score = along / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    static System.Numerics.Vector2 Centre(Selectable s)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        s.Element.GetWorldCorners(corners);
        // Opposite corners, so the midpoint holds for a rotated element too.
        return (corners[0] + corners[2]) / 2;
    }

    Color TintFor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => Colors.highlightedColor,
            SelectionState.Pressed => Colors.pressedColor,
            SelectionState.Selected => Colors.selectedColor,
            SelectionState.Disabled => Colors.disabledColor,
            _ => Colors.normalColor,
        };
        var m = Colors.colorMultiplier;
        // The multiplier scales alpha as well, so 0.5 also halves the opacity.
        return new Color(c.r * m, c.g * m, c.b * m, c.a * m);
    }

    void Refresh(bool instant)
    {
        var graphic = Transition == Transition.ColorTint ? TargetGraphic : null;
        if (graphic != tinted && tinted != null) tinted.Tint = Color.White;
        tinted = graphic;
        var target = TintFor(State);
        if (graphic == null)
        {
            // Recorded without a graphic too, or Update would see a difference every frame.
            fadeTo = target;
            return;
        }
        // Leaves a running fade to the same colour alone; restarting it on each event would keep
        // it from finishing.
        if (target == fadeTo && !instant && (fading || graphic.Tint == target)) return;
        // Starts from the colour now shown, so a fade interrupted halfway turns without a jump.
        fadeFrom = graphic.Tint;
        fadeTo = target;
        fadeTime = 0;
        fadeLength = Colors.fadeDuration;
        if (instant || fadeLength <= 0)
        {
            graphic.Tint = target;
            fading = false;
        }
        else fading = true;
    }
}
