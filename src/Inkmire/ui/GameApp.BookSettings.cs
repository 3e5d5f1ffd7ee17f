using Inkmire.Engine;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>
    /// The interface kit whose book font <see cref="BookSettings"/> measures with; while none is set, book text
    /// has no font unless the caller gives one, and measures nothing.
    /// </summary>
    public GameUI? ui;

    /// <summary>The settings book text is measured with, in the kit's book font unless another is given.</summary>
    public TextSettings BookSettings(float width, int size, Font? font = null, float line = BookLayout.LineSpacing) =>
        BookLayout.Settings(font ?? ui?.Book, width, size, line);
}
