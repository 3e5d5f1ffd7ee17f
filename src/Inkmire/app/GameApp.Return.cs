using Inkmire.Core;

namespace Inkmire;

// Back into a room after the game stopped without leaving it: the title asks the server whether the
// kept room still seats this device, and only its answer puts the offer up. Going back takes the seat
// as a reconnection does; the drawing in progress comes back from its draft with the drawing screen.
public sealed partial class GameApp
{
    public const string ReturnQuestion = "{0}分前まで遊んでいた部屋が、まだ続いています。部屋に戻りますか？";
    public const string ReturnAccept = "部屋に戻る";
    public const string ReturnDecline = "戻らない";
    public const string Returning = "部屋に戻っています…";

    /// <summary>
    /// Asks about the kept room, if any; the offer goes up when the server says the seat is held and the
    /// title is still the page. Without an answer (no connection) nothing is shown and the room stays
    /// kept, so the next title asks again: an offer the server did not back would be a guess.
    /// </summary>
    void AskToReturn()
    {
        int version = pageVersion;
        online.AskReturn(SavedName(), seat =>
        {
            if (version != pageVersion || screen != "title" || online.Connected || confirmation != null) return;
            OfferReturn(online.Returns?.LeftAt);
        });
    }

    /// <summary>The offer to go back into the kept room, left at <paramref name="leftAt"/>.</summary>
    public void OfferReturn(DateTimeOffset? leftAt)
    {
        var minutes = leftAt is { } at ? Math.Max(1, (int)Math.Floor((online.Clock.GetUtcNow() - at).TotalMinutes)) : 1;
        Confirm(Loc.F(ReturnQuestion, minutes), ReturnAccept, Return, cancelLabel: ReturnDecline, cancelAction: online.ForgetReturn);
    }

    void Return()
    {
        Notice(Returning, error: false);
        online.Return(new ActionRequest { name = SavedName(), lang = Loc.Language });
    }
}
