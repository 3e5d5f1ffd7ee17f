namespace Inkmire.Engine;

/// <summary>How an image lays its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced: corners kept at their size, edges stretched along, the centre stretched both ways.</summary>
    Sliced,
    /// <summary>Corners kept, edges and centre repeated at the sprite's size, partial tiles at the far ends cropped.</summary>
    Tiled,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/>, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
