using System.Numerics;

namespace Inkmire.Engine;

/// <summary>
/// Immediate-mode drawing over the whole frame, handed to <see cref="Host.Overlay"/> handlers once
/// per frame after the canvases are drawn. Coordinates are screen pixels from the top-left, y down.
/// What is drawn goes into the frame's <see cref="DrawList"/> as a last screen pass that keeps
/// what the canvases drew. Each box's text layout is kept between frames, so a label that does
/// not change costs no allocation.
/// </summary>
public sealed class OverlayPainter
{
    /// <summary>The default box style: a dark half-transparent fill, a light border and light centred text.</summary>
    public static readonly Color BoxFill = new(0f, 0f, 0f, 0.6f);
    public static readonly Color BoxBorder = new(1f, 1f, 1f, 0.85f);
    public static readonly Color BoxText = new(0.96f, 0.96f, 0.96f, 1f);
    public const float BorderWidth = 2f;

    private sealed class Slot
    {
        public readonly TextLayout Layout = new();
        public readonly TextSettings Settings = new()
        {
            alignment = TextAnchor.MiddleCenter,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            pivot = Vector2.Zero,
        };
        public readonly List<TextQuad> Quads = new();
        public string? Text;
        public int Generation = -1;
    }

    private readonly List<Slot> slots = new();
    private DrawList list = null!;
    private int screenHeight, screenWidth, boxes, passStart = -1;

    /// <summary>The screen's size in pixels this frame.</summary>
    public int Width => screenWidth;
    public int Height => screenHeight;

    internal void Begin(DrawList into, int width, int height)
    {
        list = into;
        screenWidth = width;
        screenHeight = height;
        boxes = 0;
        passStart = -1;
    }

    internal void End()
    {
        if (passStart < 0) return;
        list.Passes.Add(new DrawPass
        {
            Width = screenWidth, Height = screenHeight, KeepContents = true,
            BatchStart = passStart, BatchCount = list.Batches.Count - passStart,
        });
        passStart = -1;
    }

    /// <summary>Draws a box in the default style at (x, y) from the screen's top-left, with <paramref name="text"/> centred in it.</summary>
    public void Box(float x, float y, float width, float height, string text, int fontSize)
    {
        if (passStart < 0) passStart = list.Batches.Count;
        // Screen pixels y down → the draw list's y up.
        var min = new Vector2(x, screenHeight - y - height);
        var max = min + new Vector2(width, height);
        var b = MathF.Min(BorderWidth, MathF.Min(width, height) / 2);
        var white = Texture.White;
        Rect(min, max, BoxFill.To32(), white, Vector2.Zero, Vector2.One);
        var border = BoxBorder.To32();
        Rect(min, new Vector2(max.X, min.Y + b), border, white, Vector2.Zero, Vector2.One);
        Rect(new Vector2(min.X, max.Y - b), max, border, white, Vector2.Zero, Vector2.One);
        Rect(new Vector2(min.X, min.Y + b), new Vector2(min.X + b, max.Y - b), border, white, Vector2.Zero, Vector2.One);
        Rect(new Vector2(max.X - b, min.Y + b), new Vector2(max.X, max.Y - b), border, white, Vector2.Zero, Vector2.One);

        if (boxes == slots.Count) slots.Add(new Slot());
        var slot = slots[boxes++];
        Layout(slot, text, fontSize, width, height);
        var atlas = GlyphAtlas.Shared;
        var tex = atlas.Texture;
        foreach (var q in slot.Quads)
            Rect(q.min + min, q.max + min, q.color.To32(), tex, q.uvMin, q.uvMax);
    }

    private static void Layout(Slot slot, string text, int fontSize, float width, float height)
    {
        var s = slot.Settings;
        var atlas = GlyphAtlas.Shared;
        var extents = new Vector2(width, height);
        if (slot.Text == text && s.fontSize == fontSize && s.extents == extents && slot.Generation == atlas.Generation) return;
        s.fontSize = fontSize;
        s.extents = extents;
        s.color = BoxText;
        slot.Quads.Clear();
        // The layout skips its per-character work when handed the string it laid out last.
        if (slot.Text != text) slot.Text = text;
        if (slot.Layout.Populate(slot.Text, s)) slot.Layout.BuildQuads(slot.Quads, atlas);
        slot.Generation = atlas.Generation;
    }

    private void Rect(Vector2 min, Vector2 max, Color32 color, Texture tex, Vector2 uvMin, Vector2 uvMax)
    {
        int v = list.ReserveVertices(4);
        var vs = list.Vertices;
        vs[v] = new DrawVertex { Position = min, Uv = uvMin, Color = color };
        vs[v + 1] = new DrawVertex { Position = new Vector2(min.X, max.Y), Uv = new Vector2(uvMin.X, uvMax.Y), Color = color };
        vs[v + 2] = new DrawVertex { Position = max, Uv = uvMax, Color = color };
        vs[v + 3] = new DrawVertex { Position = new Vector2(max.X, min.Y), Uv = new Vector2(uvMax.X, uvMin.Y), Color = color };
        int i = list.ReserveIndices(6);
        var ix = list.Indices;
        ix[i] = v; ix[i + 1] = v + 1; ix[i + 2] = v + 2;
        ix[i + 3] = v + 2; ix[i + 4] = v + 3; ix[i + 5] = v;
        var batches = list.Batches;
        if (batches.Count > passStart && batches[^1] is { Kind: DrawBatchKind.Draw } last && last.Texture == tex && last.IndexStart + last.IndexCount == i)
        {
            last.IndexCount += 6;
            batches[^1] = last;
            return;
        }
        batches.Add(new DrawBatch { Kind = DrawBatchKind.Draw, Texture = tex, WriteColor = true, IndexStart = i, IndexCount = 6 });
    }
}
