using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The last-match review: the opponents of the player's most recent online match on the left, their
// drawings by round on the right, loaded one a frame as they scroll into view, each enlarged on a
// press with the ways to report it and to block its author. Blocked authors' drawings never show.
public sealed partial class GameApp
{
    /// <summary>One drawing on the review page and the picture element of its cell.</summary>
    public sealed class MatchPicture
    {
        public LastMatchArt art = null!;
        public RawImage image = null!;
    }

    /// <summary>The page "last-match", built from the last-match store.</summary>
    public void ShowLastMatch()
    {
        Begin("last-match", "前回の対戦", "", true, false, ShowTitle, 1080, true);
        var record = lastMatch?.Record;
        if (record == null) return;

        var shown = record.arts.Where(a => a != null && !AuthorBlocked(a.authorDeviceId)).ToList();
        var opponents = new List<LastMatchArt>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in shown)
        {
            if (a.mine || string.IsNullOrEmpty(a.authorDeviceId)) continue;
            if (!seen.TryGetValue(a.authorDeviceId, out var at))
            {
                seen[a.authorDeviceId] = opponents.Count;
                opponents.Add(a);
            }
            else if (a.round > opponents[at].round) opponents[at] = a;
        }

        float x0 = P(54f, 40f), w = P(400f, 480f), top = P(218f, 220f);
        ui.Label(page!, "対戦相手", x0, 158, w, 50, P(28, 36), GameUI.Cream, TextAnchor.UpperLeft);
        float r = P(72f, 110f);
        var left = ui.Scroll(page!, x0, top, w, 880 - top, (r + 12) * opponents.Count + 8);
        var steam = SteamRooms.Instance;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            var strip = ui.Paper(left, 0, (r + 12) * i, w, r, 40 + i);
            strip.Name = "Opponent " + i;
            float reserved = 0;
            if (steam is { CanOpenProfile: true } && ulong.TryParse(o.authorSteamId, out _))
            {
                var id = o.authorSteamId;
                ui.InkButton(strip, "Steam", w - P(140f, 180f), (r - P(44f, 100f)) / 2, P(120f, 160f), P(44f, 100f),
                    () => steam.OpenProfile(id), P(18, 26));
                reserved = P(130f, 170f);
            }
            var name = ui.Fit(ui.Label(strip, "", 20, 0, w - 40 - reserved, r, P(24, 32), GameUI.Ink, TextAnchor.MiddleLeft,
                ui.AuthorFont(o.authorName)), 14);
            name.Text = o.authorName ?? "";
        }

        float x1 = x0 + w + 40, u = 1386 - x1;
        ui.Label(page!, "作品", x1, 158, u, 50, P(28, 36), GameUI.Cream, TextAnchor.UpperLeft);
        float s = P(150f, 200f), v = P(18f, 20f), authorLine = P(28f, 36f), nameLine = P(48f, 60f), tag = P(40f, 50f);
        int columns = Math.Max(1, (int)MathF.Floor((u + v) / (s + v)));
        float k = s + authorLine + nameLine + v;
        var groups = shown.GroupBy(a => a.round).OrderBy(g => g.Key).ToList();
        float total = 10 + groups.Sum(g => tag + k * MathF.Ceiling(g.Count() / (float)columns) + 10);
        var works = ui.Scroll(page!, x1, top, u, 880 - top, total);
        var viewport = works.Parent!;

        var pictures = new List<MatchPicture>();
        float h = 0;
        foreach (var group in groups)
        {
            ui.Tag(works, "ROUND " + group.Key, 0, h, tag - 6, P(20, 26), GameUI.Muted, ui.Latin);
            var ordered = group.Where(a => a.mine).Concat(group.Where(a => !a.mine)).ToList();
            for (int i = 0; i < ordered.Count; i++)
            {
                var art = ordered[i];
                float x = (s + v) * (i % columns), y = h + tag + k * (i / columns);
                var image = ui.Artwork(works, null, x, y, s, framed: false, paperEdge: true);
                var picture = new MatchPicture { art = art, image = image };
                pictures.Add(picture);
                var author = ui.Fit(ui.Label(works, "", x, y + s, s, authorLine, P(18, 24), GameUI.Cream, TextAnchor.MiddleCenter,
                    ui.AuthorFont(art.authorName)), 14);
                author.Text = art.authorName ?? "";
                // The name in the language of the page, not the one the match was played in.
                ui.NameLabel(works, RoomDirectory.Name(art.creatureId, art.creatureName ?? ""), x, y + s + authorLine, s, nameLine, P(20, 26), GameUI.Cream, GameUI.Muted,
                    TextAnchor.MiddleCenter);
                var hit = ui.Box(works, "Button " + art.id, x, y, s, s, Color.Clear);
                hit.RaycastTarget = true;
                ui.Wire(hit, () =>
                {
                    if (picture.image.Texture != null) ZoomLastMatch(art, picture.image.Texture);
                });
            }
            h += tag + k * MathF.Ceiling(ordered.Count / (float)columns) + 10;
        }
        StartRoutine(LoadLastMatchImages(pictures, viewport, pageVersion));
    }

    /// <summary>
    /// Loads the pictures' images, one a frame, only those the viewport shows; once none pending is in
    /// view it waits until the content moves. Ends with its page.
    /// </summary>
    public IEnumerator LoadLastMatchImages(List<MatchPicture> images, Element viewport, int version)
    {
        yield return null;
        var pending = new List<MatchPicture>(images);
        var content = viewport.Children.Count > 0 ? viewport.Children[0] : null;
        var last = Vector2.Zero;
        bool waiting = false;
        while (true)
        {
            if (pending.Count == 0 || version != pageVersion || viewport.IsDestroyed || content == null || content.IsDestroyed) yield break;
            var position = content.AnchoredPosition;
            if (waiting && Vector2.DistanceSquared(position, last) < 1e-10f)
            {
                yield return null;
                continue;
            }
            last = position;
            waiting = false;
            var view = viewport.WorldBounds;
            MatchPicture? found = null;
            foreach (var p in pending)
            {
                if (p.image == null || p.image.Element == null || p.image.Element.IsDestroyed) yield break;
                var b = p.image.Element.WorldBounds;
                if (b.YMax > view.YMin && b.YMin < view.YMax)
                {
                    found = p;
                    break;
                }
            }
            if (found == null)
            {
                waiting = true;
                yield return null;
                continue;
            }
            pending.Remove(found);
            var bytes = lastMatch.Image(found.art.id);
            if (bytes != null)
            {
                Texture? texture = null;
                try
                {
                    texture = Texture.FromPng(bytes);
                    texture.Wrap = TextureWrap.Clamp;
                    ownedTextures.Add(texture);
                    found.image.Texture = texture;
                }
                catch (InvalidDataException)
                {
                    texture?.Destroy();
                }
            }
            yield return null;
        }
    }

    /// <summary>The enlarged view of one drawing, with "通報" while it is reportable and "作者をブロック" for an author with an id.</summary>
    public void ZoomLastMatch(LastMatchArt art, Texture texture)
    {
        if (art == null || AuthorBlocked(art.authorDeviceId)) return;
        var shade = ui.Box(page!, "Button 拡大", -1000, -1000, 3440, 2900, new Color(0, 0, 0, 0.78f));
        shade.RaycastTarget = true;
        // The page's back button can't be pressed under the shade, and on the phone it stands where
        // the view's close button does: it steps aside while the view is open.
        var back = page!.Find("Button 戻る");
        back?.SetActive(false);
        void Close()
        {
            if (!shade.Element.IsDestroyed) shade.Element.Destroy();
            if (back is { IsDestroyed: false }) back.SetActive(true);
            closeOverlay = null;
        }
        ui.Wire(shade, Close);
        closeOverlay = Close;
        var overlay = shade.Element;

        var name = ui.Fit(ui.Label(overlay, "", 1340, 1010, 760, 50, P(28, 36), GameUI.Cream, TextAnchor.MiddleLeft, ui.AuthorFont(art.authorName)), 14);
        name.Text = art.authorName ?? "";
        ui.Artwork(overlay, texture, 1340, 1070, 760, framed: false, paperEdge: true);
        ZoomClose(overlay, Close);
        if (art.mine) return;
        if (lastMatch.Reportable(art))
            ui.Button(overlay, "通報", 2116, 1190, P(160f, 220f), P(60f, 100f), () =>
            {
                Close();
                ReportArtwork(art);
            }, false, P(20, 28));
        if (!string.IsNullOrEmpty(art.authorDeviceId))
            ui.Button(overlay, "作者をブロック", 2116, 1000 + P(270f, 310f), P(240f, 300f), P(60f, 100f), () =>
            {
                Close();
                BlockAuthor(art);
            }, false, P(20, 28));
    }

    /// <summary>The close icon button "閉じる" of an enlarged view, at (1116, 70) on the page.</summary>
    public Button ZoomClose(Element overlay, Action close)
    {
        float size = P(72f, 100f);
        return ui.IconButton(overlay, "閉じる", 2116, 1070, size, BrushArt.Icon("close", 0.6f * size), 0.6f * size, close);
    }
}
