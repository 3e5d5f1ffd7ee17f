using Inkmire.Engine;

namespace Inkmire;

/// <summary>Letter spacing of the phase call's title, spread symmetrically so the middle of the line stays put.</summary>
public sealed class CallTracking : MeshEffect
{
    /// <summary>Extra units between neighbouring letters.</summary>
    public float Spacing;

    public override void ModifyMesh(VertexList mesh)
    {
        if (mesh.Count < 4) return;
        int letters = mesh.Count / 4;
        for (int i = 0; i < letters; i++)
        {
            float shift = (i - (letters - 1) / 2f) * Spacing;
            for (int k = 0; k < 4; k++) mesh[i * 4 + k].Position.X += shift;
        }
    }
}
