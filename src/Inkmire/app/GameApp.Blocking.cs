using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Blocked authors: kept on the device by the author's device id, sent to the server with every hello
// and, when a room is open, at once with the room action "block", so that random matching keeps the
// two apart. The settings lead to the page that lists and unblocks them.
public sealed partial class GameApp
{
    /// <summary>The most authors the list holds.</summary>
    public const int MaxBlockedAuthors = 256;

    /// <summary>The preference key of the list, before the device slot suffix.</summary>
    public const string BlockedAuthorsKey = "blockedAuthorsV1";

    /// <summary>One blocked author: the device id the server gave, and the name shown when blocked.</summary>
    public sealed class BlockedAuthor
    {
        public string id = "";
        public string name = "";
    }

    /// <summary>The stored list, in the order of blocking.</summary>
    public sealed class BlockedAuthorList
    {
        public List<BlockedAuthor> authors = [];
    }

    /// <summary>The authors the player blocked.</summary>
    public BlockedAuthorList blockedAuthors = new();

    /// <summary>The ids in <see cref="blockedAuthors"/>, rebuilt on every load and save.</summary>
    public HashSet<string> blockedAuthorIds = new(StringComparer.Ordinal);

    string BlockedKey => BlockedAuthorsKey + ServerLink.SlotSuffix();

    /// <summary>
    /// Reads the list and cleans it: entries without an id are dropped, of several with one id the
    /// first stays in its place, and only the first 256 remain. Missing, malformed or empty JSON is an
    /// empty list, without a notice; the cleaned list is written only by the next save.
    /// </summary>
    public void LoadBlockedAuthors()
    {
        blockedAuthors = Clean(ReadBlocked(Pref(BlockedKey)));
        blockedAuthorIds = new HashSet<string>(blockedAuthors.authors.Select(a => a.id), StringComparer.Ordinal);
    }

    static BlockedAuthorList? ReadBlocked(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return RecordJson.Read<BlockedAuthorList>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static BlockedAuthorList Clean(BlockedAuthorList? read)
    {
        var clean = new BlockedAuthorList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in read?.authors ?? [])
        {
            if (clean.authors.Count >= MaxBlockedAuthors) break;
            if (a == null || string.IsNullOrEmpty(a.id) || !seen.Add(a.id)) continue;
            clean.authors.Add(new BlockedAuthor { id = a.id, name = a.name ?? "" });
        }
        return clean;
    }

    /// <summary>Whether the author of a device id is blocked; never for an empty id.</summary>
    public bool AuthorBlocked(string? id) => !string.IsNullOrEmpty(id) && blockedAuthorIds.Contains(id);

    /// <summary>Rebuilds the id set and writes the list as {"authors":[{"id","name"}…]}.</summary>
    public void SaveAuthorBlocks()
    {
        blockedAuthorIds = new HashSet<string>(blockedAuthors.authors.Select(a => a.id), StringComparer.Ordinal);
        SetPref(BlockedKey, RecordJson.Write(blockedAuthors));
    }

    /// <summary>
    /// Asks to block the author of a last-match drawing. Nothing happens for the player's own drawing,
    /// a drawing without an author id, or an author blocked already.
    /// </summary>
    public void BlockAuthor(LastMatchArt art)
    {
        if (art == null || art.mine || string.IsNullOrEmpty(art.authorDeviceId) || AuthorBlocked(art.authorDeviceId)) return;
        Confirm(BlockQuestion, "ブロック", () =>
        {
            if (blockedAuthors.authors.Count >= MaxBlockedAuthors)
            {
                Notice("ブロックできる人数の上限に達しました。");
                return;
            }
            blockedAuthors.authors.Add(new BlockedAuthor { id = art.authorDeviceId, name = art.authorName ?? "" });
            SaveAuthorBlocks();
            TellRoom(art.authorDeviceId, true);
            ShowLastMatch();
            Notice("作者をブロックしました。", error: false);
        }, cancelLabel: "キャンセル");
    }

    /// <summary>The question before a block, two lines.</summary>
    public const string BlockQuestion = "この作者をブロックしますか？\n今後のランダムマッチで、この作者と一緒にならなくなります。";

    // An open room hears of the change at once; a busy client leaves it to the next hello, which
    // always carries the whole list.
    void TellRoom(string id, bool block)
    {
        if (online is { Connected: true, Busy: false })
            online.Act("block", new ActionRequest { playerId = id, block = block });
    }

    /// <summary>The page "blocked-authors": the list with an unblock button per author, or a line saying there is none.</summary>
    public void ShowBlockedAuthors(Action? back)
    {
        Begin("blocked-authors", "ブロックした作者", "", true, false, back, 1080, true);
        var authors = blockedAuthors.authors;
        if (authors.Count == 0)
        {
            ui.Label(page!, "ブロックした作者はいません", 64, 180, 1200, 100, P(28, 36));
            return;
        }
        float r = P(90f, 130f);
        var content = ui.Scroll(page!, 64, 170, 1312, 680, r * authors.Count);
        for (int i = 0; i < authors.Count; i++)
        {
            var author = authors[i];
            var name = ui.Fit(ui.Label(content, "", 20, r * i, 880, r, P(28, 36), GameUI.Cream, TextAnchor.MiddleLeft, ui.OnlineName), 14);
            // A player's name is shown as it is, never looked up as a text to translate.
            name.Text = author.name;
            ui.Button(content, "解除", 1000, r * i, 260, P(60f, 100f), () => AskUnblock(author, back), false, P(24, 32));
        }
    }

    void AskUnblock(BlockedAuthor author, Action? back) =>
        Confirm("ブロックを解除しますか？", "解除", () =>
        {
            blockedAuthors.authors.Remove(author);
            SaveAuthorBlocks();
            TellRoom(author.id, false);
            ShowBlockedAuthors(back);
        }, cancelLabel: "キャンセル");
}
