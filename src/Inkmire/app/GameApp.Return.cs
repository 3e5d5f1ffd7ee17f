using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Back into a room after the game stopped without leaving it: the title asks the server whether the
// kept room still seats this device, and only its answer puts the offer up or takes it down. Going
// back takes the seat as a reconnection does; the drawing in progress comes back from its draft with
// the drawing screen.
public sealed partial class GameApp
{
    public const string ReturnQuestion = "{0}分前に抜けた部屋が、まだ続いています。\n部屋に戻りますか？";
    public const string ReturnAccept = "部屋に戻る";
    public const string ReturnDecline = "戻らない";
    public const string Returning = "部屋に戻っています…";

    /// <summary>Seconds between the questions that keep an open offer true to the room.</summary>
    public const float ReturnRecheckSeconds = 30f;

    /// <summary>The open offer's modal, or null.</summary>
    Element? returnOffer;

    bool Offering => returnOffer != null && confirmation == returnOffer;

    /// <summary>
    /// Asks about the kept room, if any. The offer goes up when the server says the seat is held and the
    /// title is still the page; while it is up the question is asked again now and then, and the offer
    /// goes once the server says the room is gone. Without an answer (no connection) nothing changes and
    /// the room stays kept, so the next title asks again: an offer the server did not back would be a guess.
    /// </summary>
    void AskToReturn()
    {
        int version = pageVersion;
        bool Here() => version == pageVersion && screen == "title" && !online.Connected;
        online.AskReturn(SavedName(), seat =>
        {
            if (!Here()) return;
            if (Offering) AfterBeat(ReturnRecheckSeconds, AskToReturn);
            else if (confirmation == null)
            {
                var leftAt = online.Returns?.LeftAt ?? online.Clock.GetUtcNow();
                OfferReturn((int)Math.Floor((online.Clock.GetUtcNow() - leftAt).TotalMinutes));
            }
        }, gone: () =>
        {
            if (Here() && Offering) CloseConfirmation();
        }, unanswered: () =>
        {
            if (Here() && Offering) AfterBeat(ReturnRecheckSeconds, AskToReturn);
        });
    }

    /// <summary>The offer to go back into the kept room, left <paramref name="minutes"/> ago (shown as at least one).</summary>
    public void OfferReturn(int minutes)
    {
        if (confirmation != null) return;
        Confirm(Loc.F(ReturnQuestion, Math.Max(1, minutes)), ReturnAccept, Return, cancelLabel: ReturnDecline, cancelAction: online.ForgetReturn);
        returnOffer = confirmation;
        AfterBeat(ReturnRecheckSeconds, AskToReturn);
    }

    void Return()
    {
        Notice(Returning, error: false);
        online.Return(new ActionRequest { name = SavedName(), lang = Loc.Language });
    }
}
