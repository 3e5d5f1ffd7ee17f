using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Bends a graphic with a slow two-dimensional wave: every vertex moves by a sum of four sines that
/// drift with time. A plain rectangle is first cut into a 21 × 21 grid so the bend is smooth. Under
/// reduced motion the wave freezes in one fixed shape instead of switching off.
/// </summary>
public sealed class MeshWarp : MeshEffect
{
    public const int Grid = 20;

    /// <summary>The element whose coordinates the wave is computed in; none means the graphic's own.</summary>
    public Element? Space;

    /// <summary>Largest displacement in units per axis; 0 or less switches the warp off.</summary>
    public float Amplitude;

    public float Wavelength = 260;

    /// <summary>A phase offset so that different graphics do not bend alike.</summary>
    public float Seed;

    bool stillUpdated;
    // The graphic's current mesh was bent by this warp; switching the warp off must rebuild it flat.
    bool bent;
    float stillAmplitude, stillWavelength, stillSeed;
    Matrix3x2 stillOwn, stillSpace;

    /// <summary>Replaces the host's unscaled time (seconds), for tests.</summary>
    internal Func<float>? TimeSource;

    Element Own => Element;

    float Clock => GameUI.ReducedMotion ? 1.7f : TimeSource?.Invoke() ?? (float)(Host?.Time.UnscaledTime ?? 0);

    /// <summary>The displacement of a point given in the graphic's local coordinates, in those coordinates.</summary>
    public Vector2 Offset(Vector2 local) => Amplitude <= 0 ? Vector2.Zero : Offset(local, Wave.Now(this));

    // What a displacement needs that is the same for every point of a mesh: the transforms to the wave's
    // space and back (none when it is the graphic's own) and the clock.
    readonly record struct Wave(bool InSpace, Matrix3x2 ToWorld, Matrix3x2 ToSpace, Matrix3x2 FromSpace, Matrix3x2 ToOwn, float Clock)
    {
        public static Wave Now(MeshWarp warp)
        {
            var space = warp.Space is not null && warp.Space != warp.Own ? warp.Space : null;
            return space is null
                ? new Wave(false, default, default, default, default, warp.Clock)
                : new Wave(true, warp.Own.LocalToWorld, space.WorldToLocal, space.LocalToWorld, warp.Own.WorldToLocal, warp.Clock);
        }
    }

    Vector2 Offset(Vector2 local, in Wave wave)
    {
        var p = InSpace(local, wave);
        float a = Phase(wave);
        return Bend(p, a, RowSine(p.Y, a), ColumnSine(p.X, a), wave);
    }

    // The point in the wave's space.
    static Vector2 InSpace(Vector2 local, in Wave wave) =>
        wave.InSpace ? Vector2.Transform(Vector2.Transform(local, wave.ToWorld), wave.ToSpace) : local;

    float Phase(in Wave wave) => wave.Clock * 0.5f + Seed;

    // The two of the four sines that hang on one coordinate of the point alone: a grid's vertices share them
    // along its rows and columns.
    float RowSine(float y, float a) => MathF.Sin(y / Wavelength + 0.9f * a);

    float ColumnSine(float x, float a) => MathF.Sin(1.1f * x / Wavelength - 0.8f * a);

    // The displacement of point p of the wave's space, given its row's and its column's sines, in the graphic's coordinates.
    Vector2 Bend(Vector2 p, float a, float rowSine, float columnSine, in Wave wave)
    {
        float x = p.X, y = p.Y, w = Wavelength, scale = Amplitude / 1.5f;
        float dx = scale * (rowSine + 0.5f * MathF.Sin((y + 0.7f * x) / (0.6f * w) - 1.3f * a));
        float dy = scale * (columnSine + 0.5f * MathF.Sin((x - 0.6f * y) / (0.55f * w) + 1.1f * a));
        var d = new Vector2(dx, dy);
        return wave.InSpace ? Vector2.TransformNormal(Vector2.TransformNormal(d, wave.FromSpace), wave.ToOwn) : d;
    }

    /// <summary>The point that the warp moves onto <paramref name="local"/>, for hit-testing the bent graphic.</summary>
    public Vector2 Unwarp(Vector2 local)
    {
        if (Amplitude <= 0) return local;
        var wave = Wave.Now(this);
        var p = local;
        for (int k = 0; k < 8; k++) p = local - Offset(p, wave);
        return p;
    }

    public override void ModifyMesh(VertexList mesh)
    {
        if (!IsActive() || Amplitude <= 0) return;
        bent = true;
        var wave = Wave.Now(this);
        if (mesh.Count != 4)
        {
            for (int i = 0; i < mesh.Count; i++) Displace(ref mesh[i], wave);
            return;
        }

        Vertex c0 = mesh[0], c1 = mesh[1], c2 = mesh[2], c3 = mesh[3];
        mesh.Clear();
        float a = Phase(wave);
        // A sine worked out once for each row's y and each column's x met (as their bits: the same value gives
        // the same sine), each vertex's point being that of the plain loop.
        Span<int> columnX = stackalloc int[Grid + 1];
        Span<float> columnSine = stackalloc float[Grid + 1];
        Span<bool> columnKnown = stackalloc bool[Grid + 1];
        int rowY = 0;
        float rowSine = 0;
        bool rowKnown = false;
        for (int i = 0; i <= Grid; i++)
        {
            float w = i / (float)Grid;
            for (int j = 0; j <= Grid; j++)
            {
                float u = j / (float)Grid;
                var v = c0;
                v.Position = Vector3.Lerp(Vector3.Lerp(c0.Position, c3.Position, u), Vector3.Lerp(c1.Position, c2.Position, u), w);
                v.Uv0 = Vector2.Lerp(Vector2.Lerp(c0.Uv0, c3.Uv0, u), Vector2.Lerp(c1.Uv0, c2.Uv0, u), w);
                var p = InSpace(new Vector2(v.Position.X, v.Position.Y), wave);
                int y = BitConverter.SingleToInt32Bits(p.Y), x = BitConverter.SingleToInt32Bits(p.X);
                if (!rowKnown || y != rowY) (rowY, rowSine, rowKnown) = (y, RowSine(p.Y, a), true);
                if (!columnKnown[j] || x != columnX[j]) (columnX[j], columnSine[j], columnKnown[j]) = (x, ColumnSine(p.X, a), true);
                Moved(ref v, Bend(p, a, rowSine, columnSine[j], wave));
                mesh.AddVertex(v);
            }
        }
        mesh.AddTriangles(GridTriangles);
    }

    // The grid's triangles, two a cell, cell by cell along the rows: the same for every rectangle.
    static readonly int[] GridTriangles = MakeGridTriangles();

    static int[] MakeGridTriangles()
    {
        var triangles = new List<int>(Grid * Grid * 6);
        for (int i = 0; i < Grid; i++)
            for (int j = 0; j < Grid; j++)
            {
                int k = (Grid + 1) * i + j;
                triangles.AddRange([k, k + Grid + 1, k + Grid + 2, k + Grid + 2, k + 1, k]);
            }
        return [.. triangles];
    }

    void Displace(ref Vertex v, in Wave wave) => Moved(ref v, Offset(new Vector2(v.Position.X, v.Position.Y), wave));

    static void Moved(ref Vertex v, Vector2 d) => v.Position = new Vector3(v.Position.X + d.X, v.Position.Y + d.Y, v.Position.Z);

    protected override void Update()
    {
        var graphic = Graphic;
        if (Amplitude <= 0 || graphic is null)
        {
            stillUpdated = false;
            if (bent && graphic is not null)
            {
                bent = false;
                graphic.SetVerticesDirty();
            }
            return;
        }
        if (!GameUI.ReducedMotion)
        {
            stillUpdated = false;
            graphic.SetVerticesDirty();
            return;
        }
        var own = Own.LocalToWorld;
        var space = (Space ?? Own).LocalToWorld;
        if (stillUpdated && stillAmplitude == Amplitude && stillWavelength == Wavelength && stillSeed == Seed
            && stillOwn == own && stillSpace == space)
            return;
        (stillAmplitude, stillWavelength, stillSeed, stillOwn, stillSpace) = (Amplitude, Wavelength, Seed, own, space);
        stillUpdated = true;
        graphic.SetVerticesDirty();
    }
}
