using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The hover, press, focus and disabled look of a button: it scales about its centre towards
/// 1.045 under the pointer or focus and 0.96 while pressed, dims to 0.38 when not interactable,
/// and <see cref="Set"/> switches between the solid and the outline face.
/// </summary>
public sealed class ButtonLook : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    Image? face;
    Graphic? content;
    Sprite? solid, outline;
    Element? shadow;
    Selectable? selectable;
    OpacityGroup? group;
    bool hover, down;
    float scale = 1f;
    bool? lastInteractable;

    /// <summary>Set by <see cref="MenuFocus"/> while the button is the selected one.</summary>
    public bool Focused;

    /// <summary>The current scale (1 at rest).</summary>
    public float CurrentScale => scale;

    public void Setup(Image face, Graphic content, Sprite? solid, Sprite? outline, Element? shadow = null)
    {
        this.face = face;
        this.content = content;
        this.solid = solid;
        this.outline = outline;
        this.shadow = shadow;
        selectable = Element.GetComponent<Selectable>();
        group = Element.GetComponent<OpacityGroup>() ?? Element.AddComponent<OpacityGroup>();
        var size = Element.Size;
        var turn = Matrix3x2.CreateRotation(Element.Rotation * (MathF.PI / 180f));
        var shift = new Vector2(size.X * (0.5f - Element.Pivot.X), size.Y * (0.5f - Element.Pivot.Y));
        Element.AnchoredPosition += Vector2.Transform(shift, turn);
        Element.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Marks the button chosen (solid face, ink content, shadow) or not; nothing for buttons without sprites.</summary>
    public void Set(bool on)
    {
        if (solid is null || face is null) return;
        face.Sprite = on ? solid : outline;
        BrushArt.Fit(face, face.Element.Rect.Height, true);
        if (content != null) content.Color = on ? GameUI.Ink : GameUI.Cream;
        shadow?.SetActive(on);
    }

    public void OnPointerEnter(PointerEventData e) => hover = true;

    public void OnPointerExit(PointerEventData e)
    {
        hover = false;
        down = false;
    }

    public void OnPointerDown(PointerEventData e) => down = true;

    public void OnPointerUp(PointerEventData e) => down = false;

    protected override void Update()
    {
        bool interactable = selectable == null || selectable.IsInteractable();
        if (lastInteractable != interactable)
        {
            if (group != null) group.Alpha = interactable ? 1f : 0.38f;
            lastInteractable = interactable;
        }
        if (GameUI.ReducedMotion)
        {
            scale = 1f;
            Element.Scale = Vector2.One;
            return;
        }
        float target = 1f;
        if (interactable) target = down ? 0.96f : hover || Focused ? 1.045f : 1f;
        float dt = Host?.Time.UnscaledDeltaTime ?? 0f;
        scale += (target - scale) * Math.Clamp(1f - MathF.Exp(-20f * dt), 0f, 1f);
        Element.Scale = new Vector2(scale, scale);
    }

    protected override void OnDisable()
    {
        hover = down = false;
        scale = 1f;
        Element.Scale = Vector2.One;
    }
}
