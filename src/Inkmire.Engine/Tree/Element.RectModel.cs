using System.Numerics;

namespace Inkmire.Engine;

public partial class Element
{
    /// <summary>Sets anchors, pivot, position and size in one call.</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (Parent == null) return SizeDelta;
            return Parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's local coordinates.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (Parent == null) return AnchoredPosition;
            var pr = Parent.Rect;
            var reference = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pr.Min + pr.Size * reference + AnchoredPosition;
        }
    }

    /// <summary>The rectangle and local matrix given the parent's local rectangle, for walks that already know it.</summary>
    internal void ComputeLocal(Rect parentRect, out Rect rect, out Matrix3x2 local)
    {
        var s = parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;
        rect = new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        var position = parentRect.Min + parentRect.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot) + AnchoredPosition;
        local = Compose(position);
    }

    private Matrix3x2 Compose(Vector2 position)
    {
        if (Rotation == 0) return new Matrix3x2(Scale.X, 0, 0, Scale.Y, position.X, position.Y);
        return Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>Maps this element's local coordinates to its parent's.</summary>
    public Matrix3x2 LocalMatrix => Compose(LocalPosition);

    /// <summary>Maps local coordinates to world (screen pixel, y-up) coordinates.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            World(out _, out var m);
            return m;
        }
    }

    // One walk from the root down, so deep elements cost their depth and not its square.
    private void World(out Rect rect, out Matrix3x2 world)
    {
        if (Parent == null)
        {
            rect = Rect;
            world = LocalMatrix;
            return;
        }
        Parent.World(out var parentRect, out var parentWorld);
        ComputeLocal(parentRect, out rect, out var local);
        world = local * parentWorld;
    }

    /// <summary>Maps world coordinates to local ones; the zero matrix when a scale of 0 makes it singular.</summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : default;

    /// <summary>Writes the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The world-space bounding box of the rectangle's corners.</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point (pixels, origin bottom-left, y up) to this element's local coordinates.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>Whether a screen point falls inside the rectangle, widened by <paramref name="margin"/> (left, bottom, right, top).</summary>
    public bool ContainsScreenPoint(Vector2 screen, Vector4 margin = default) =>
        ScreenToLocal(screen, out var local) && Rect.Inset(-margin).Contains(local);

    private void PlaceInWorld(Matrix3x2 world)
    {
        var parentWorld = Parent?.LocalToWorld ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(parentWorld, out var inv)) return;
        var local = world * inv;
        var sx = new Vector2(local.M11, local.M12).Length();
        var sy = new Vector2(local.M21, local.M22).Length();
        if (local.M11 * local.M22 - local.M12 * local.M21 < 0) sy = -sy;
        Rotation = MathF.Atan2(local.M12, local.M11) * (180f / MathF.PI);
        Scale = new Vector2(sx, sy);
        var target = local.Translation;
        AnchoredPosition += target - LocalPosition;
    }
}
