namespace Inkmire.Engine;

/// <summary>
/// Fades, disables or lets pointer hits pass through a whole subtree: the drawn alpha of every
/// graphic below is multiplied by the <see cref="Alpha"/> of each group above it (up to one that
/// ignores its parents), controls below are interactable only when every such group is, and with
/// <see cref="BlocksHits"/> off no graphic below can be hit.
/// </summary>
public sealed class OpacityGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksHits { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups at and above <paramref name="element"/>.</summary>
    public static float AlphaOf(Element element)
    {
        float a = 1f;
        for (var e = element; e != null; e = e.Parent)
        {
            var g = e.GetComponent<OpacityGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether every group at and above <paramref name="element"/> is interactable.</summary>
    public static bool AllowsInteraction(Element element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            var g = e.GetComponent<OpacityGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
