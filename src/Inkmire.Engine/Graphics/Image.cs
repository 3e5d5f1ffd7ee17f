using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// A sprite drawn over the rectangle, tinted by <see cref="Graphic.Color"/>: simple, nine-sliced,
/// tiled or filled (see <see cref="ImageType"/>). Borders and tiles are sized by the sprite's pixels
/// per unit relative to the canvas's 100, times <see cref="PixelsPerUnitMultiplier"/>. Without a
/// sprite it is a plain rectangle of its colour.
/// </summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private bool fillCenter = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private bool preserveAspect;
    private float ppuMultiplier = 1f;

    public Sprite? Sprite { get => sprite; set => Set(ref sprite, value); }
    public ImageType Type { get => type; set => Set(ref type, value); }
    /// <summary>Whether sliced and tiled images draw their centre.</summary>
    public bool FillCenter { get => fillCenter; set => Set(ref fillCenter, value); }
    public FillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }
    /// <summary>Where the fill starts; see <see cref="Engine.FillMethod"/>.</summary>
    public int FillOrigin { get => fillOrigin; set => Set(ref fillOrigin, value); }
    /// <summary>The shown part, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f)); }
    /// <summary>The direction of a radial fill.</summary>
    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }
    /// <summary>Simple and filled images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }
    public float PixelsPerUnitMultiplier { get => ppuMultiplier; set => Set(ref ppuMultiplier, MathF.Max(0.01f, value)); }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (sprite?.PixelsPerUnit ?? Sprite.ReferencePixelsPerUnit) / Sprite.ReferencePixelsPerUnit * ppuMultiplier;

    public override Texture MainTexture => sprite?.Texture ?? Texture.White;

    /// <summary>Sizes the rectangle to the sprite's size in units (for equal anchors).</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        Element.SizeDelta = sprite.Rect.Size / PixelsPerUnit;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexList mesh)
    {
        var rect = Element.Rect;
        var color = VertexColor;
        var outer = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                ImageMesh.Sliced(mesh, rect, color, outer, sprite.InnerUv, sprite.Border / PixelsPerUnit, fillCenter);
                break;
            case ImageType.Tiled when sprite != null:
                ImageMesh.Tiled(mesh, rect, color, outer, sprite.InnerUv, sprite.Border / PixelsPerUnit,
                    (sprite.Rect.Size - new Vector2(sprite.Border.X + sprite.Border.Z, sprite.Border.Y + sprite.Border.W)) / PixelsPerUnit, fillCenter);
                break;
            case ImageType.Filled:
                rect = Fitted(rect);
                if (fillMethod == FillMethod.Radial360) ImageMesh.Radial(mesh, rect, color, outer, fillAmount, fillOrigin, fillClockwise);
                else ImageMesh.Linear(mesh, rect, color, outer, fillAmount, fillMethod == FillMethod.Vertical, fillOrigin == 1);
                break;
            default:
                rect = Fitted(rect);
                mesh.AddQuad(rect.Min, rect.Max, color, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W));
                break;
        }
    }

    private Rect Fitted(Rect r)
    {
        if (!preserveAspect || sprite == null) return r;
        float aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * Element.Pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * Element.Pivot.Y, r.Width, h);
    }
}
