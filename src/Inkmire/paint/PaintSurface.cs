using System.Collections.ObjectModel;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The drawing canvas: a 512 × 512 straight-alpha picture (bottom row first) with the oil-pastel
/// brush, pen, eraser and stamp shapes, an ink budget, a twelve-step undo, the floating stroke
/// layers of high madness, and PNG export and import. All pixel work is plain array work, so the
/// surface runs the same with or without a window.
/// </summary>
public sealed partial class PaintSurface : Component
{
    public const int Size = 512;
    public const int DrawingPaperGray = 232;
    public const int MaxFloating = 6;

    /// <summary>The paper grey; the drawing screen tints its paper with it so bare canvas and paper match.</summary>
    public static readonly Color PaperColor = new(DrawingPaperGray / 255f, DrawingPaperGray / 255f, DrawingPaperGray / 255f, 1f);

    internal const int Count = Size * Size;
    const int UndoSteps = 12;
    const int NoPointer = int.MinValue;
    const string Unreadable = "作品を開けませんでした。";

    public Color Pigment = new(0.2f, 0.31f, 0.3f, 1f);
    public float Radius = 12;
    public bool Locked;
    public bool Shapes;
    public bool Pen;
    public bool Erasing;
    public int Shape;
    public float InkBudget;
    public int Madness;
    public bool RoundPaper;

    /// <summary>Raised after every change of the picture by the player (and by landing layers).</summary>
    public Action? Changed;

    /// <summary>Raised whenever paint is refused for lack of ink.</summary>
    public Action? Dry;

    /// <summary>The 512 × 512 texture that shows the canvas over the paper grey.</summary>
    public Texture? Texture { get; private set; }

    public bool HasMarks { get; private set; }
    public IReadOnlyList<Color32> UsedColors => usedView;
    public float InkLeft => InkBudget <= 0 ? 1f : Math.Clamp(1f - inkUsed / InkBudget, 0f, 1f);

    Color32[] pixels = null!;
    byte[] paint = null!;
    byte[] wet = null!;
    readonly List<int> wetList = [];
    readonly byte[] grain = BrushNoise;

    /// <summary>The brush's canvas: 512 × 512 for the drawing surface, any size for a <see cref="PastelCanvas"/>.</summary>
    readonly int width = Size, height = Size;

    readonly List<Floating> floating = [];
    readonly Stack<Floating> spareLayers = new();
    Floating? layer;
    bool wantLayer;
    ushort strokeId;

    readonly List<UndoStep> undo = [];
    readonly Stack<(Color32[] Pixels, byte[] Paint)> undoBuffers = new();

    float inkUsed;
    readonly List<Color32> used = [];
    readonly ReadOnlyCollection<Color32> usedView;
    bool dirty;
    // The canvas rows painted since the last flush, changedFrom … changedTo − 1; every row when allChanged.
    int changedFrom = Size, changedTo;
    bool allChanged = true;
    // The rows the floating layers swayed over at the last flush, which show the canvas alone once they have gone.
    int swayedFrom = Size, swayedTo;

    /// <summary>Replaces the host's unscaled time (seconds), for tests and tools.</summary>
    internal Func<float>? Clock;

    static readonly Stopwatch processClock = Stopwatch.StartNew();

    /// <summary>Unscaled real time in seconds: the host's, or the process's when no host runs the surface.</summary>
    float Now() => Clock?.Invoke() ?? (float)(Host?.Time.UnscaledTime ?? processClock.Elapsed.TotalSeconds);

    public PaintSurface() => usedView = used.AsReadOnly();

    /// <summary>
    /// A surface of any size without texture or element, for the brush alone: its scripted strokes
    /// paint as on the drawing canvas, over the same paper grain tiled every 512 pixels.
    /// </summary>
    internal PaintSurface(int width, int height) : this()
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas has at least one pixel.");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        paint = new byte[width * height];
        wet = new byte[width * height];
        grain = width == Size && height == Size ? BrushNoise : TiledGrain(width, height);
    }

    static byte[] TiledGrain(int width, int height)
    {
        var noise = BrushNoise;
        var table = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                table[y * width + x] = noise[(y % Size) * Size + x % Size];
        return table;
    }

    /// <summary>The paper grain: one table per process from a generator seeded with 761.</summary>
    internal static byte[] BrushNoise => GrainTable.Value;

    static readonly Lazy<byte[]> GrainTable = new(() =>
    {
        var table = new byte[Count];
        var random = new GrainRandom(761);
        for (int i = 0; i < Count; i++) table[i] = (byte)random.Next(256);
        return table;
    });

    protected override void Awake()
    {
        if (Texture is not null) return;
        Texture = new Texture(Size, Size, null, TextureFilter.Bilinear, mipmaps: false)
        {
            Name = "Oil pastel canvas",
            Wrap = TextureWrap.Clamp,
        };
        pixels = new Color32[Count];
        paint = new byte[Count];
        wet = new byte[Count];
        swayMin = new int[Size];
        swayMax = new int[Size];
        ResetPaper();
        var image = GetComponent<RawImage>();
        if (image is not null) image.Texture = Texture;
        BuildCursor();
    }

    protected override void OnDestroy() => Texture?.Destroy();

    protected override void OnDisable() => DropPointer();

    protected override void Update() => FrameStep();

    protected override void LateUpdate() => LateFrameStep();

    /// <summary>The picture as shown last, composited over the paper grey (the texture's pixels).</summary>
    internal Color32[] Shown => Texture!.Pixels;

    /// <summary>The canvas itself (without floating layers), for tests and tools.</summary>
    internal Color32[] Pixels => pixels;

    internal byte[] PaintAmounts => paint;
    internal byte[] Wetness => wet;
    internal float InkUsed => inkUsed;
    internal IReadOnlyList<Floating> Layers => floating;
    internal int UndoDepth => undo.Count;
    internal bool Dirty => dirty;

    /// <summary>Forces the next <see cref="Flush"/> to rebuild the texture.</summary>
    internal void Invalidate() => AllRowsChanged();

    // The picture changed in canvas rows fromRow … toRow − 1 (clamped to the canvas): the next flush works them out again.
    void RowsChanged(int fromRow, int toRow)
    {
        dirty = true;
        changedFrom = Math.Min(changedFrom, Math.Max(fromRow, 0));
        changedTo = Math.Max(changedTo, Math.Min(toRow, height));
    }

    void AllRowsChanged()
    {
        dirty = true;
        allChanged = true;
    }

    // Paint went onto rows fromRow … toRow − 1: of the canvas, or of the current floating layer, whose rows the flush finds itself.
    void PaintedRows(int fromRow, int toRow)
    {
        if (layer is null) RowsChanged(fromRow, toRow);
        else dirty = true;
    }

    /// <summary>Per frame: the madness step, then the cursor.</summary>
    internal void FrameStep()
    {
        if (Madness > 0 && !Locked) Derange();
        RefreshCursor();
    }

    /// <summary>After the frame's other updates: sway and landing, then the texture refresh.</summary>
    internal void LateFrameStep()
    {
        LandingStep();
        Flush();
        previousReducedMotion = GameUI.ReducedMotion;
    }

    public void ResetPaper()
    {
        Array.Clear(pixels);
        Array.Clear(paint);
        DropLayers();
        DryAll();
        inkUsed = 0;
        used.Clear();
        HasMarks = false;
        AllRowsChanged();
    }

    public void ClearCanvas()
    {
        if (Locked) return;
        EndGesture();
        Checkpoint();
        ResetPaper();
        Changed?.Invoke();
    }

    public void Undo()
    {
        if (Locked || undo.Count == 0) return;
        EndGesture();
        var checkpoint = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        undoBuffers.Push((pixels, paint));
        pixels = checkpoint.Pixels;
        paint = checkpoint.Paint;
        inkUsed = checkpoint.InkUsed;
        used.Clear();
        used.AddRange(checkpoint.Used);
        AllRowsChanged();
        DryAll();
        DropLayers();
        foreach (var snapshot in checkpoint.Layers)
        {
            var f = NewLayer(snapshot.Id);
            f.Touched = snapshot.Touched;
            for (int k = 0; k < snapshot.Cells.Length; k++)
            {
                int i = snapshot.Cells[k];
                f.Pixels[i] = snapshot.Colors[k];
                f.Mark(i);
                if (snapshot.Wetness[k] != 0) WetLayer(f, i, snapshot.Wetness[k]);
            }
        }
        layer = null;
        wantLayer = false;
        HasMarks = true;
        Changed?.Invoke();
    }

    /// <summary>The picture as exported: the composite with floating layers, masked to the disc on round paper.</summary>
    public byte[] Png() => RoundPaper ? EncodePng(Snapshot()) : EncodePng(Sway());

    /// <summary>A private copy of the composite; on round paper everything outside the disc is transparent white.</summary>
    public Color32[] Snapshot()
    {
        var copy = new Color32[Count];
        Snapshot(copy);
        return copy;
    }

    /// <summary>As <see cref="Snapshot()"/>, into a canvas-sized array the caller reuses.</summary>
    internal void Snapshot(Color32[] copy)
    {
        if (copy.Length != Count) throw new ArgumentException("A canvas picture has 512 × 512 pixels.", nameof(copy));
        Sway().CopyTo(copy, 0);
        if (RoundPaper)
        {
            var outside = new Color32(255, 255, 255, 0);
            for (int i = 0; i < Size; i++)
            {
                float fy = (i + 0.5f) / Size - 0.5f;
                for (int j = 0; j < Size; j++)
                {
                    float fx = (j + 0.5f) / Size - 0.5f;
                    if (fy * fy + fx * fx > 0.25f) copy[i * Size + j] = outside;
                }
            }
        }
    }

    /// <summary>Encodes a canvas-sized picture as an upright artwork PNG. Touches no surface; safe on a worker.</summary>
    public static byte[] EncodePng(Color32[] colors)
    {
        if (colors.Length != Count) throw new ArgumentException("A canvas picture has 512 × 512 pixels.", nameof(colors));
        return Engine.Png.Encode(Size, Size, colors);
    }

    /// <summary>Replaces the picture with a 512 × 512 PNG; anything else is refused and the canvas kept.</summary>
    public void LoadPng(byte[] png)
    {
        if (!TryDecode(png, out var decoded) || decoded.Length != Count) throw new InvalidOperationException(Unreadable);
        Array.Copy(decoded, pixels, Count);
        DropLayers();
        for (int i = 0; i < Count; i++) paint[i] = pixels[i].a;
        HasMarks = true;
        AllRowsChanged();
    }

    /// <summary>Whether a PNG shows bare paper only; a PNG that does not decode is not blank.</summary>
    public static bool Blank(byte[] png, bool includeWhitePaper) =>
        TryDecode(png, out var image) && Blank(image, Size, Size, includeWhitePaper);

    /// <summary>
    /// Whether a picture is 512 × 512 and every pixel is transparent, bare paper grain or (when
    /// asked) white.
    /// </summary>
    public static bool Blank(Texture image, bool includeWhitePaper) =>
        Blank(image.Pixels, image.Width, image.Height, includeWhitePaper);

    /// <summary>Decodes a 512 × 512 picture; false for anything else.</summary>
    static bool TryDecode(byte[]? png, out Color32[] pixels)
    {
        pixels = [];
        if (png is null || png.Length == 0) return false;
        try
        {
            var (width, height, decoded) = Engine.Png.Decode(png);
            if (width != Size || height != Size) return false;
            pixels = decoded;
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    internal static bool Blank(ReadOnlySpan<Color32> image, int width, int height, bool includeWhitePaper)
    {
        if (width != Size || height != Size || image.Length != Count) return false;
        var noise = BrushNoise;
        for (int i = 0; i < Count; i++)
        {
            var p = image[i];
            if (p.a == 0) continue;
            if (includeWhitePaper && p.r == 255 && p.g == 255 && p.b == 255) continue;
            int paper = 250 + noise[i] / 51;
            if (p.a == 255 && p.r == paper && p.g == paper && p.b == paper) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Composites the picture over the paper grey and uploads it, when it changed: the rows painted since
    /// the last flush and those the floating layers sway over now or did then, the rest being as shown.
    /// </summary>
    public void Flush()
    {
        if (!dirty) return;
        int from = changedFrom, to = changedTo;
        if (allChanged) (from, to) = (0, Size);
        int layersFrom = Size, layersTo = 0;
        foreach (var f in floating)
        {
            if (f.MaxY < 0) continue;
            layersFrom = Math.Min(layersFrom, f.MinY - SwayRows);
            layersTo = Math.Max(layersTo, f.MaxY + SwayRows + 1);
        }
        from = Math.Max(Math.Min(from, Math.Min(layersFrom, swayedFrom)), 0);
        to = Math.Min(Math.Max(to, Math.Max(layersTo, swayedTo)), Size);
        (swayedFrom, swayedTo) = (layersFrom, layersTo);
        (changedFrom, changedTo, allChanged) = (Size, 0, false);
        dirty = false;
        if (to <= from) return;
        var source = Sway(from, to);
        OverPaper(source, Texture!.Pixels, from * Size, to * Size);
        Texture.Apply(from, to - from);
    }

    /// <summary>
    /// Pixels <paramref name="from"/> … <paramref name="end"/> − 1 over the paper grey, opaque: each channel
    /// (c·a + (255 − a)·grey) / 255 rounded down, which is the pixel itself where it is opaque and the grey
    /// where it is clear; eight at a time where the processor allows, with the same integers.
    /// </summary>
    internal static void OverPaper(Color32[] source, Color32[] shown, int from, int end)
    {
        const int paper = DrawingPaperGray;
        int i = from;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint src = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(source));
            ref uint dst = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetArrayDataReference(shown));
            int last = Math.Min(end, Math.Min(source.Length, shown.Length));
            var low = Vector256.Create(0xFFu);
            var full = Vector256.Create(255u);
            var opaque = Vector256.Create(0xFF000000u);
            for (; i + 8 <= last; i += 8)
            {
                var v = Vector256.LoadUnsafe(ref src, (nuint)i);
                var a = Vector256.ShiftRightLogical(v, 24);
                var rest = (full - a) * paper;
                var r = Divided((v & low) * a + rest);
                var g = Divided((Vector256.ShiftRightLogical(v, 8) & low) * a + rest);
                var b = Divided((Vector256.ShiftRightLogical(v, 16) & low) * a + rest);
                (r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(b, 16) | opaque).StoreUnsafe(ref dst, (nuint)i);
            }
        }
        for (; i < end; i++)
        {
            var p = source[i];
            int a = p.a;
            if (a == 255) shown[i] = p;
            else if (a == 0) shown[i] = new Color32(paper, paper, paper, 255);
            else
            {
                int rest = (255 - a) * paper;
                shown[i] = new Color32((byte)((p.r * a + rest) / 255), (byte)((p.g * a + rest) / 255),
                    (byte)((p.b * a + rest) / 255), 255);
            }
        }
    }

    /// <summary>x / 255 rounded down, exact for every x up to 65534 (255 · 255 is the most a channel reaches).</summary>
    static Vector256<uint> Divided(Vector256<uint> x) => Vector256.ShiftRightLogical(x + Vector256<uint>.One + Vector256.ShiftRightLogical(x, 8), 8);

    internal void Checkpoint()
    {
        Color32[] pixelCopy;
        byte[] paintCopy;
        if (undo.Count == UndoSteps)
        {
            var oldest = undo[0];
            undo.RemoveAt(0);
            pixelCopy = oldest.Pixels;
            paintCopy = oldest.Paint;
        }
        else if (undoBuffers.Count > 0)
        {
            (pixelCopy, paintCopy) = undoBuffers.Pop();
        }
        else
        {
            pixelCopy = new Color32[Count];
            paintCopy = new byte[Count];
        }
        Array.Copy(pixels, pixelCopy, Count);
        Array.Copy(paint, paintCopy, Count);

        var snapshots = new List<LayerSnapshot>(floating.Count);
        foreach (var f in floating) snapshots.Add(LayerSnapshot.Of(f));
        undo.Add(new UndoStep(pixelCopy, paintCopy, snapshots, inkUsed, [.. used]));
    }

    Floating NewLayer(ushort id)
    {
        if (floating.Count > MaxFloating - 1) Land(floating[0]);
        var f = spareLayers.Count > 0 ? spareLayers.Pop() : new Floating();
        f.Clear();
        f.Id = id;
        f.Touched = Now();
        floating.Add(f);
        return f;
    }

    void EnsureLayer()
    {
        if (wantLayer && layer is null) layer = NewLayer(strokeId);
    }

    void DropLayers()
    {
        foreach (var f in floating) spareLayers.Push(f);
        floating.Clear();
        layer = null;
        wantLayer = false;
    }

    internal void DryAll()
    {
        Array.Clear(wet);
        wetList.Clear();
    }

    internal void Wet(int i, byte level)
    {
        if (wet[i] == 0) wetList.Add(i);
        if (level > wet[i]) wet[i] = level;
    }

    static void WetLayer(Floating f, int i, byte level)
    {
        if (f.Wet[i] == 0) f.WetList.Add(i);
        if (level > f.Wet[i]) f.Wet[i] = level;
    }

    void Use(Color color)
    {
        var c = color.To32();
        foreach (var u in used)
            if (u.r == c.r && u.g == c.g && u.b == c.b) return;
        used.Add(c);
    }

    /// <summary>Straight-alpha "over" compositing with the canvas's rounding.</summary>
    internal static Color32 Over(Color32 top, Color32 bottom)
    {
        if (top.a == 255 || bottom.a == 0) return top;
        float a = top.a / 255f;
        float b = bottom.a / 255f * (1 - a);
        float d = a + b;
        // Each of red, green and blue is floor((top · a + bottom · b) / d + 0.5), the three at once.
        var mixed = Vector128.ConvertToInt32(Vector128.Floor(
            (Vector128.Create((float)top.r, top.g, top.b, 0) * a + Vector128.Create((float)bottom.r, bottom.g, bottom.b, 0) * b) / Vector128.Create(d)
            + Vector128.Create(0.5f)));
        return new Color32((byte)mixed.GetElement(0), (byte)mixed.GetElement(1), (byte)mixed.GetElement(2),
            (byte)MathF.Floor(MathF.Min(d * 255 + 0.5f, 255)));
    }

    /// <summary>One undo step: the canvas, its paint amounts, the floating layers, ink and colours.</summary>
    sealed record UndoStep(Color32[] Pixels, byte[] Paint, List<LayerSnapshot> Layers, float InkUsed, List<Color32> Used);

    /// <summary>A floating layer reduced to its painted cells.</summary>
    sealed record LayerSnapshot(ushort Id, float Touched, int[] Cells, Color32[] Colors, byte[] Wetness)
    {
        public static LayerSnapshot Of(Floating f)
        {
            int count = 0;
            for (int y = Math.Max(f.MinY, 0); y <= Math.Min(f.MaxY, Size - 1); y++)
                for (int x = f.RowMin[y]; x <= f.RowMax[y]; x++)
                    if (f.Pixels[y * Size + x].a != 0) count++;
            var cells = new int[count];
            var colors = new Color32[count];
            var wetness = new byte[count];
            int k = 0;
            for (int y = Math.Max(f.MinY, 0); y <= Math.Min(f.MaxY, Size - 1); y++)
                for (int x = f.RowMin[y]; x <= f.RowMax[y]; x++)
                {
                    int i = y * Size + x;
                    if (f.Pixels[i].a == 0) continue;
                    cells[k] = i;
                    colors[k] = f.Pixels[i];
                    wetness[k] = f.Wet[i];
                    k++;
                }
            return new LayerSnapshot(f.Id, f.Touched, cells, colors, wetness);
        }
    }
}
