using Inkmire.Engine;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>The settings book text is measured with, in the kit's book font unless another is given.</summary>
    public TextSettings BookSettings(float width, int size, Font? font = null, float line = BookLayout.LineSpacing) =>
        BookLayout.Settings(font ?? ui?.Book, width, size, line);
}
