using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The wobbling letters of the inner voice: every letter is moved by <see cref="Shift"/> and, by
/// <see cref="Level"/> (1 to 3), bobbed, swayed or shaken by noise; reduced motion keeps only the shift.
/// </summary>
public sealed class TextWarp : MeshEffect
{
    /// <summary>0 none, 1 to 3 growing distortion.</summary>
    public int Level;
    /// <summary>A constant offset of every letter.</summary>
    public Vector2 Shift;
    /// <summary>The noise's phase.</summary>
    public float Seed = 7f;

    readonly List<Vertex> stream = new();

    protected override void Update()
    {
        if (!GameUI.ReducedMotion && Level > 0) Graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexList mesh)
    {
        mesh.GetTriangleStream(stream);
        float t = (float)(Host?.Time.UnscaledTime ?? 0);
        bool still = GameUI.ReducedMotion;
        for (int q = 0; (q + 1) * 6 <= stream.Count; q++)
        {
            var centre = Vector3.Zero;
            for (int k = 0; k < 6; k++) centre += stream[q * 6 + k].Position;
            centre /= 6;
            float dx = Shift.X, dy = Shift.Y, angle = 0;
            if (!still)
            {
                switch (Level)
                {
                    case 1:
                        dy += MathF.Sin(5 * t + 1.7f * q) * 1.5f;
                        break;
                    case 2:
                        float a = 1.6f * t + 0.55f * q;
                        dy += MathF.Sin(a) * 9;
                        angle = MathF.Cos(a) * 4;
                        break;
                    case 3:
                        dx += (Perlin.Noise(0.37f * q + Seed, 0.6f * t) - 0.5f) * 12;
                        dy += MathF.Sin(1.3f * t + 0.9f * q) * 12 + (Perlin.Noise(0.6f * t, 0.37f * q + Seed) - 0.5f) * 16;
                        angle = (Perlin.Noise(0.61f * q + 2 * Seed, 0.5f * t) - 0.5f) * 28;
                        break;
                }
            }
            var turn = Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
            var c2 = new Vector2(centre.X, centre.Y);
            for (int k = 0; k < 6; k++)
            {
                var v = stream[q * 6 + k];
                var p = new Vector2(v.Position.X, v.Position.Y);
                var moved = c2 + Vector2.Transform(p - c2, turn) + new Vector2(dx, dy);
                v.Position = new Vector3(moved, v.Position.Z);
                stream[q * 6 + k] = v;
            }
        }
        mesh.SetTriangleStream(stream);
    }
}
