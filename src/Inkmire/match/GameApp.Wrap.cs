using Inkmire.Engine;

namespace Inkmire;

public sealed partial class GameApp
{
    LineBreaker? lineBreaks;

    /// <summary>Where this application's texts break into lines: the book's layout and every wrapped text of its host.</summary>
    public LineBreaker LineBreaks => lineBreaks ??= new LineBreaker(launch?.Text ?? Resources.LoadText, () => Loc.Language);

    /// <summary>
    /// <paramref name="plain"/> with line breaks where the book layout breaks it for the width and size,
    /// in the kit's book font and the interface language; <paramref name="marked"/> and
    /// <paramref name="raw"/> are the ruby-marked text and its spans.
    /// </summary>
    public string Wrap(string? marked, string plain, IReadOnlyList<Ruby.Span>? raw, float width, int size) =>
        BookLayout.Wrap(marked, plain, raw, ui?.Book, width, size, Loc.Language, LineBreaks);
}
