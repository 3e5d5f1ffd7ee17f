/*
 * Walks from an element up to its root and rejects the point at the first enabled opacity group or
 * hit filter that refuses it, so a chain with neither passes.
 */
using System.Numerics;

namespace Inkmire.Engine;

/// <summary>Applies the hit filters of an element and its ancestors.</summary>
internal static class HitFilters
{
    public static bool Pass(Element element, Vector2 screen)
    {
        // Turns false once a group ignores its parents; later groups are then skipped, but other
        // hit filters further up are still asked.
        bool groups = true;
        for (var e = element; e != null; e = e.Parent)
        {
            var list = e.Components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is OpacityGroup g)
                {
                    if (!groups) continue;
                    // Checked before the ignore flag, so a group that cuts off its parents still
                    // applies its own setting.
                    if (!g.BlocksHits) return false;
                    if (g.IgnoreParentGroups) groups = false;
                }
                else if (c is IHitFilter f && !f.AcceptsHit(screen)) return false;
            }
        }
        return true;
    }
}
