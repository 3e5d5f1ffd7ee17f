/*
 * Joins the picture lists of the script classes into a new list on each call, and derives the
 * distinct family names from that list.
 */
using Inkmire.Tools.ArtBake.Scripts;

namespace Inkmire.Tools.ArtBake;

/// <summary>Every picture the bake paints, family by family.</summary>
public static class Catalogue
{
    public static IReadOnlyList<Picture> All() => [.. Room.Pictures(), .. President.Pictures(), .. Lettered.Pictures(), .. Cards.Pictures(), .. Endings.Pictures(), .. Sea.Pictures(), .. Book.Pictures(), .. Medals.Pictures()];

    public static IReadOnlyList<string> Families() => All().Select(p => p.Family).Distinct().ToList();
}
