using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

// The favourites: a second, smaller book showing the player's favourite drawings two to a spread in
// the order they were marked, each with its creature's name and the day it was drawn. A drawing can
// be enlarged and its heart taken off there; the list itself belongs to the artwork store.
public sealed partial class GameApp
{
    /// <summary>The spread of the favourites last shown; clamped to the spreads there are whenever the page is built.</summary>
    public int favoritesSpread;

    const float FavoriteSize = 470;

    /// <summary>The favourites book at <see cref="favoritesSpread"/>.</summary>
    public void ShowFavorites()
    {
        int motion = bookMotion;
        bookMotion = 0;
        keepTurned = motion is -1 or 1;
        Begin("favorites", back: false, titleWidth: 1080);
        GalleryClose(() => ShowGalleryHub(), 110);

        var saved = ListedOrNone(tell: true);
        var favorites = Favorites(saved);

        if (favorites.Count == 0)
        {
            float s = P(84f, 104f);
            ui.Sprite(page!, "Empty heart", BrushArt.Icon("heart-line", s), 720 - s / 2, 360, s, s, GameUI.Muted);
            ui.Fit(ui.Label(page!, "ギャラリーで作品を開いてハートを押すと、ここにお気に入りの絵だけを並べることができます。",
                120, 360 + s + 24, 1200, P(100f, 130f), P(28, 34), GameUI.Muted, TextAnchor.UpperCenter), 20);
            BookMotion(motion);
            return;
        }

        float hs = P(36f, 44f), lineH = P(68f, 90f), lineY = P(30f, 24f);
        ui.Sprite(page!, "Favorite heart", BrushArt.Icon("heart", hs), 62, lineY + (lineH - hs) / 2, hs, hs, GameUI.Stamp);
        var number = ui.Label(page!, favorites.Count.ToString(CultureInfo.InvariantCulture), 62 + hs + 10, lineY, 300, lineH,
            P(48, 52), GameUI.Cream, TextAnchor.MiddleLeft, ui.Latin);
        number.Element.Name = "Favorite count";

        var bookRect = ui.Rect(page!, "Book", SpreadX, SpreadY, SpreadW, SpreadH);
        var spreadPicture = bookRect.AddComponent<RawImage>();
        gallerySpread ??= Picture("UI/GallerySpread");
        if (gallerySpread != null) spreadPicture.Texture = gallerySpread;
        else
        {
            spreadPicture.Texture = Texture.White;
            spreadPicture.Color = new Color(0.23f, 0.15f, 0.12f);
        }
        spreadPicture.RaycastTarget = true;

        int spreads = (favorites.Count + 1) / 2;
        favoritesSpread = Math.Clamp(favoritesSpread, 0, spreads - 1);
        FavoriteCell(favorites[2 * favoritesSpread], LeftPage);
        if (2 * favoritesSpread + 1 < favorites.Count) FavoriteCell(favorites[2 * favoritesSpread + 1], RightPage);

        void Turn(int step)
        {
            int next = favoritesSpread + step;
            if (next < 0 || next >= spreads) return;
            favoritesSpread = next;
            bookMotion = step;
            ShowFavorites();
        }
        if (favoritesSpread > 0) BookArrow(true, () => Turn(-1));
        if (favoritesSpread < spreads - 1) BookArrow(false, () => Turn(1));
        bookRect.AddComponent<Swipe>().Turned = Turn;
        bookTurn = Turn;
        BookMotion(motion);
    }

    /// <summary>The favourite ids in their stored order that name a gallery work, as those works; others are passed over and kept in the list.</summary>
    public List<ArtworkRecord> Favorites(List<ArtworkRecord> saved)
    {
        var works = new Dictionary<string, ArtworkRecord>(StringComparer.Ordinal);
        foreach (var w in GalleryWorks(saved)) works.TryAdd(w.id, w);
        var shown = new List<ArtworkRecord>();
        foreach (var id in store.Favorites())
            if (works.TryGetValue(id, out var work) && !shown.Contains(work)) shown.Add(work);
        return shown;
    }

    // One favourite on a page: the picture that enlarges, the creature's name and the day it was drawn.
    void FavoriteCell(ArtworkRecord record, float pageX)
    {
        var texture = FavoriteTexture(record);
        float x = (PageW - FavoriteSize) / 2 + pageX, y = PageTop + P(40f, 30f);
        var button = ui.Rect(page!, "Button " + record.id, x, y, FavoriteSize, FavoriteSize);
        var art = ui.Artwork(button, texture, 0, 0, FavoriteSize);
        var face = button.AddComponent<Image>();
        face.Color = new Color(1, 1, 1, 0);
        face.RaycastTarget = true;
        ui.Wire(button, face, () => ZoomFavorite(record, texture));
        button.AddComponent<ButtonLook>().Setup(face, art, null, null);
        float top = y + FavoriteSize + P(14f, 10f);
        float nameH = P(56f, 70f);
        ui.NameLabel(page!, FavoriteName(record), x, top, FavoriteSize, nameH, P(30, 34), GameUI.PaperInk, GameUI.PaperMuted, TextAnchor.MiddleCenter);
        ui.Label(page!, FavoriteDate(record), x, top + nameH, FavoriteSize, P(36f, 44f), P(22, 28), GameUI.PaperMuted, TextAnchor.MiddleCenter, ui.Latin)
            .Element.Name = "Date";
    }

    // The favourite's picture, owned by the page; a plain white one with the notice when it cannot be read.
    Texture FavoriteTexture(ArtworkRecord record)
    {
        try
        {
            var texture = store.Load(record, false);
            ownedTextures.Add(texture);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Notice("一部の作品を開けませんでした。");
            return Texture.White;
        }
    }

    static string FavoriteName(ArtworkRecord record) => RoomDirectory.Name(record.creatureId, record.creatureName ?? "");

    /// <summary>The day a drawing was made, "yyyy.MM.dd" in local time; empty when its time does not read.</summary>
    public static string FavoriteDate(ArtworkRecord record) =>
        DateTimeOffset.TryParse(record.createdAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            ? at.ToLocalTime().ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)
            : "";

    /// <summary>The enlarged view of one favourite, with its heart; closing it rebuilds the page when the heart changed.</summary>
    public void ZoomFavorite(ArtworkRecord record, Texture texture)
    {
        bool favorite = true, changed = false;
        var shade = ui.Box(page!, "Button 拡大", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.78f));
        shade.RaycastTarget = true;
        var overlay = shade.Element;
        void Close()
        {
            closeOverlay = null;
            if (!overlay.IsDestroyed)
            {
                overlay.SetActive(false);
                overlay.Destroy();
            }
            if (changed) ShowFavorites();
        }
        ui.Wire(shade, Close);
        closeOverlay = Close;

        float a = P(600f, 540f), top = P(40f, 30f);
        float left = 720 - a / 2;
        ui.Artwork(overlay, texture, 1000 + left, 1000 + top, a, framed: false, paperEdge: true);
        float cs = P(72f, 100f);
        ui.IconButton(overlay, "閉じる", 1000 + left + a + 16, 1000 + top, cs, BrushArt.Icon("close", 0.6f * cs), 0.6f * cs, Close);

        float nameTop = top + a + P(12f, 8f), nameH = P(56f, 64f);
        ui.NameLabel(overlay, FavoriteName(record), 1000 + left - 100, 1000 + nameTop, a + 200, nameH, P(30, 34), GameUI.Cream, GameUI.Muted, TextAnchor.MiddleCenter);
        float dateH = P(34f, 40f);
        ui.Label(overlay, FavoriteDate(record), 1000 + left, 1000 + nameTop + nameH, a, dateH, P(22, 28), GameUI.Muted, TextAnchor.MiddleCenter, ui.Latin)
            .Element.Name = "Date";

        float h = P(72f, 100f);
        Image? icon = null;
        var heart = ui.IconButton(overlay, "お気に入り", 1000 + 720 - h / 2, 1000 + nameTop + nameH + dateH + P(6f, 4f), h,
            BrushArt.Icon("heart", 0.56f * h), 0.56f * h, Toggle);
        icon = heart.Element.Find("Icon")!.GetComponent<Image>()!;
        icon.Color = GameUI.Stamp;

        void Toggle()
        {
            try
            {
                store.SetFavorite(record, !favorite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Notice("作品を保存できませんでした。端末の空き容量を確認してください。");
                return;
            }
            favorite = !favorite;
            changed = true;
            icon!.Sprite = BrushArt.Icon(favorite ? "heart" : "heart-line", 0.56f * h);
            icon.Color = favorite ? GameUI.Stamp : GameUI.Cream;
        }
    }
}
