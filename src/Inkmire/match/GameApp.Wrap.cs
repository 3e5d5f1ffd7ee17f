using Inkmire.Engine;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>
    /// <paramref name="plain"/> with line breaks where the book layout breaks it for the width and size,
    /// in the kit's book font and the interface language; <paramref name="marked"/> and
    /// <paramref name="raw"/> are the ruby-marked text and its spans.
    /// </summary>
    public string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, float width, int size) =>
        BookLayout.Wrap(marked, plain, raw, ui?.Book, width, size, Loc.Language);
}
