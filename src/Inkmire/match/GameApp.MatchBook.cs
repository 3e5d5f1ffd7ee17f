using Inkmire.Engine;

namespace Inkmire;

// The match book: the adopted drawings of the match, one per double page, each with its round,
// creature name, description and author; the president introduces it and the player leafs through
// it with the arrows, the arrow keys or a swipe.
public sealed partial class GameApp
{
    public const string BookCall = "今日の活動で採用された挿絵は、これよ！";

    // The double-page picture, loaded on first use and kept for the run (the title's frames share it); null when missing.
    Texture? GallerySpread() => gallerySpread is { IsDestroyed: false } ? gallerySpread : gallerySpread = Picture("UI/GallerySpread");

    /// <summary>The president introduces the match book.</summary>
    public void ShowBookCall()
    {
        Begin("book-call", back: false);
        Talk([BookCall], () => ShowBook(0), TalkBottom, 32, moods: ["open"]);
    }

    /// <summary>The text size a description is shown at: from the start size down by 2 while it is taller than <paramref name="space"/>, at least 16.</summary>
    public int BookTextSize(string description, float space, out string text, out List<Ruby.Span> spans, out float line)
    {
        int size = P(26, 32);
        while (true)
        {
            text = Book(description, 470, size, out spans, out line);
            if (size < 17) return size;
            float height = TextLayout.PreferredHeight(text, BookSettings(470, size, line: line));
            if (height <= space) return size;
            size -= 2;
        }
    }

    /// <summary>Page <paramref name="index"/> of the match book (clamped); the results board when the book is empty.</summary>
    public void ShowBook(int index)
    {
        if (book.Count == 0)
        {
            ShowResults(resultsState);
            return;
        }
        int i = Math.Clamp(index, 0, book.Count - 1);
        Begin("book", back: false);
        var entry = book[i];
        int count = book.Count;
        void Turn(int step)
        {
            int target = i + step;
            if (target >= 0 && target < count) ShowBook(target);
        }
        bookTurn = Turn;

        var counter = ui.Label(page!, "", 520, 26, 400, 56, P(32, 40), GameUI.Cream, TextAnchor.MiddleCenter, ui.Latin);
        counter.Text = Loc.F("{0} / {1}", i + 1, count);
        counter.Element.Name = "Book counter";

        float h = P(640f, 650f);
        var holder = ui.Rect(page!, "Book", 150, 96, 1140, h);
        var catcher = holder.AddComponent<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;
        holder.AddComponent<Swipe>().Turned = Turn;

        var spread = ui.Rect(holder, "Spread", 0, 0, 1140, h);
        spread.AddComponent<ItemIntro>().Setup(0, 0.22f);
        var picture = ui.Rect(spread, "Spread picture", 0, 0, 1140, h).AddComponent<RawImage>();
        picture.Texture = GallerySpread();
        picture.RaycastTarget = false;
        if (picture.Texture == null)
        {
            // Without the picture the book opens on plain paper, its spine down the middle.
            picture.Element.SetActive(false);
            var paper = ui.Paper(spread, 0, 0, 1140, h, 71);
            paper.Name = "Spread paper";
            ui.Box(paper, "Spine", 594, 16, 2, h - 32, GameUI.PaperMuted.WithAlpha(0.5f));
        }

        var roundLabel = ui.Label(spread, "", 40, 22, 300, 40, P(24, 30), GameUI.PaperMuted, TextAnchor.MiddleLeft, ui.Latin);
        roundLabel.Text = "ROUND " + entry.round.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float a = MathF.Min(470, h - 120);
        var art = ui.Rect(spread, "Artwork", (570 - a) / 2, (h - 90 - a) / 2 + 70, a, a).AddComponent<RawImage>();
        art.RaycastTarget = false;
        art.Color = Color.Clear;
        if (entry.png != null)
        {
            Texture? texture = null;
            try
            {
                texture = Texture.FromPng(entry.png);
                texture.Wrap = TextureWrap.Clamp;
                ownedTextures.Add(texture);
                art.Texture = texture;
                art.Color = Color.White;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                texture?.Destroy();
            }
        }

        float nameH = P(76f, 90f);
        var name = ui.NameLabel(spread, entry.art.creatureName, 620, 50, 470, nameH, P(40, 48), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleLeft);
        name.Element.Name = "Book name";
        ui.Underline(spread, name, 614, nameH + 52, GameUI.Stamp);

        float authorH = P(44f, 54f);
        float space = h - (nameH + 90) - authorH - 60;
        int size = BookTextSize(entry.art.description ?? "", space, out var text, out var spans, out var line);
        var description = ui.Label(spread, "", 620, nameH + 90, 470, space, size, GameUI.PaperInk, TextAnchor.UpperLeft, ui.Book);
        description.Text = text;
        description.LineSpacing = line;
        description.HorizontalOverflow = HorizontalWrapMode.Overflow;
        description.Element.Name = "Book description";
        Ruby.Attach(description, spans);

        float labelW = P(80f, 110f), authorY = h - authorH - 44;
        ui.Label(spread, "作者", 620, authorY, labelW, authorH, P(22, 28), GameUI.PaperMuted, TextAnchor.MiddleLeft);
        var author = ui.Label(spread, "", 620 + labelW, authorY, 470 - labelW, authorH, P(30, 36), GameUI.PaperInk, TextAnchor.MiddleLeft,
            ui.AuthorFont(entry.art.authorName) ?? ui.OnlineName);
        author.Text = entry.art.authorName;
        author.Element.Name = "Book author";
        OneLine(author, 14);

        float g = P(72f, 100f), y = (h - g) / 2 + 96;
        if (i > 0) ui.IconButton(page!, "左へ", 120 - g, y, g, BrushArt.Icon("left", 0.6f * g), 0.6f * g, () => Turn(-1));
        if (i < count - 1) ui.IconButton(page!, "右へ", 1320, y, g, BrushArt.Icon("right", 0.6f * g), 0.6f * g, () => Turn(1));

        ui.Button(page!, "本を閉じる", 490, P(764f, 774f), 460, P(74f, 100f), EarnedPointsAfterStory, true, P(0, 34));
    }
}
