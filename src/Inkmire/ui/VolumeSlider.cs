using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The 0 to 1 slider: a press or drag sets the value from the pointer's x within the area.</summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Element area = null!;
    Element knob = null!;
    Image fill = null!;
    float knobSize;
    Action<float>? changed;

    /// <summary>Called when the pointer is lifted (the effect slider plays a sample with it).</summary>
    public Action? Released;

    /// <summary>The value shown now.</summary>
    public float Value => fill.FillAmount;

    public void Setup(Element area, Image fill, Element knob, float knobSize, float value, Action<float> changed)
    {
        this.area = area;
        this.fill = fill;
        this.knob = knob;
        this.knobSize = knobSize;
        this.changed = changed;
        Apply(value, false);
    }

    public void Apply(float value, bool notify)
    {
        fill.FillAmount = value;
        knob.AnchoredPosition = new Vector2((area.Rect.Width - knobSize) * value, knob.AnchoredPosition.Y);
        if (notify) changed?.Invoke(value);
    }

    /// <summary>The value under the pointer of <paramref name="e"/>, applied with notification.</summary>
    public void Read(PointerEventData e)
    {
        if (!area.ScreenToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        Apply(Math.Clamp((local.X - r.XMin) / MathF.Max(r.Width, 1f), 0f, 1f), true);
    }

    public void OnPointerDown(PointerEventData e) => Read(e);

    public void OnDrag(PointerEventData e) => Read(e);

    public void OnPointerUp(PointerEventData e) => Released?.Invoke();
}
