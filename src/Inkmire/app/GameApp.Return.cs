using Inkmire.Core;

namespace Inkmire;

// Back into a room after the game stopped without leaving it: the title asks the server whether the
// kept room still seats this device, and only its answer puts the offer up. Going back takes the seat
// as a reconnection does; the drawing in progress comes back from its draft with the drawing screen.
public sealed partial class GameApp
{
    public const string ReturnQuestion = "{0}分前に抜けた部屋が、まだ続いています。\n部屋に戻りますか？";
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
            var leftAt = online.Returns?.LeftAt ?? online.Clock.GetUtcNow();
            OfferReturn((int)Math.Floor((online.Clock.GetUtcNow() - leftAt).TotalMinutes));
        });
    }

    /// <summary>The offer to go back into the kept room, left <paramref name="minutes"/> ago (shown as at least one).</summary>
    public void OfferReturn(int minutes)
    {
        minutes = Math.Max(1, minutes);
        Confirm(Loc.F(ReturnQuestion, minutes), ReturnAccept, Return, cancelLabel: ReturnDecline, cancelAction: online.ForgetReturn);
    }

    void Return()
    {
        Notice(Returning, error: false);
        online.Return(new ActionRequest { name = SavedName(), lang = Loc.Language });
    }
}
