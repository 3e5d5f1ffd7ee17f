using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The answering page in a match: it fetches the other drawings, deals the tiles in face down, tells the
// room "loaded" once every image has arrived or failed, turns the tiles face up one after another when
// the answer time begins, and hands the match clock the operation that sends the links as "answer".
public sealed partial class GameApp
{
    public const string AnswerCall = "回答タイム";
    public const float AnswerCallSeconds = 1.8f;
    public const float DealEvery = 0.15f, DealSeconds = 0.36f, DealTravel = 420, DealTurn = -8;
    public const float FirstTurnAfter = 0.6f, TurnEvery = 0.12f, TurnSeconds = 0.28f;

    /// <summary>Every tile has been dealt and every started turn has finished; until then a match page is locked and its countdown stands.</summary>
    public bool answerVisualReady;

    /// <summary>The links of the current drawings as an "answer" request, in the order they were made.</summary>
    public ActionRequest AnswerRequest(IReadOnlyList<ArtView> others)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in others) ids.Add(a.id);
        var list = new List<Guess>();
        foreach (var g in guesses)
            if (ids.Contains(g.artId)) list.Add(new Guess { artId = g.artId, creatureId = g.creatureId });
        return new ActionRequest { guesses = [.. list] };
    }

    public sealed partial class AnswerScreen
    {
        float Now => app.Now;

        /// <summary>Starts the deal and the image fetches, installs the tick and the submission, and shows the phase call on a first show.</summary>
        public void StartDelivery()
        {
            outstanding = 0;
            foreach (var art in others)
                if (!art.hidden) outstanding++;
            notifiedLoaded = false;
            flipStarted = -1;
            Array.Fill(flips, -1f);
            openedAt = Now;
            app.submitAnswer = Submit;
            app.answerLoadingTick = Tick;
            foreach (var art in others)
            {
                if (art.hidden) continue;
                var id = art.id;
                app.StartRoutine(app.online.Image(id, texture => Arrived(id, texture), () =>
                {
                    if (!Gone) outstanding--;
                }));
            }
            Render();
            Tick();
            if (firstShow && !Gone) app.PhaseCall(AnswerCall, AnswerCallSeconds);
        }

        void Arrived(string id, Texture texture)
        {
            if (Gone)
            {
                texture.Destroy();
                return;
            }
            ownedTextures.Add(texture);
            outstanding--;
            loaded[id] = texture;
            if (zoomedId == id && zoomed != null && !zoomed.Element.IsDestroyed) zoomed.Texture = texture;
            Render();
        }

        /// <summary>Once a frame: "loaded" when every image is in, then the deal and the turns by the clock.</summary>
        public void Tick()
        {
            if (Gone || app.online?.State is not { } state || state.phase != "answering") return;
            if (outstanding <= 0 && !notifiedLoaded && !app.online.Busy)
            {
                notifiedLoaded = true;
                app.online.Act("loaded");
                if (Gone) return;
            }
            float now = Now;
            bool reduced = GameUI.ReducedMotion;
            float seconds = RoomHost.AnswerSeconds(Targets(state), state.answerTime), remaining = app.online.Remaining;
            if (flipStarted < 0 && seconds >= remaining)
                flipStarted = MathF.Max(openedAt + (reduced ? 0 : FirstTurnAfter), now - (seconds - remaining));
            bool settled = flipStarted >= 0, changed = false;
            float rest = Edge + tile / 2;
            for (int i = 0; i < n; i++)
            {
                var paper = papers[i];
                float due = flipStarted + (reduced ? 0 : TurnEvery) * i;
                if (flipStarted < 0 || now < due)
                {
                    float p = reduced ? 1 : Math.Clamp((now - openedAt - DealEvery * i) / DealSeconds, 0, 1);
                    float e = (1 - p) * (1 - p) * (1 - p);
                    paper.AnchoredPosition = new Vector2(rest + DealTravel * e, -rest);
                    paper.Rotation = DealTurn * e;
                    paper.Scale = new Vector2(p > 0 ? 1 : 0, 1);
                    settled = false;
                    continue;
                }
                paper.AnchoredPosition = new Vector2(rest, -rest);
                paper.Rotation = 0;
                if (flips[i] < 0 && (others[i].hidden || loaded.ContainsKey(others[i].id))) flips[i] = now;
                if (flips[i] < 0)
                {
                    paper.Scale = Vector2.One;
                    continue;
                }
                float q = reduced ? 1 : Math.Clamp((now - flips[i]) / TurnSeconds, 0, 1);
                paper.Scale = new Vector2(MathF.Abs(1 - 2 * q), 1);
                if (q >= 0.5f && !revealed[i])
                {
                    revealed[i] = true;
                    if (backs[i] is { } back) back.SetActive(false);
                    changed = true;
                }
                if (q < 1) settled = false;
            }
            if (settled && !app.answerVisualReady)
            {
                app.answerVisualReady = true;
                Render();
            }
            else if (changed) Render();
        }

        /// <summary>Sends the links made so far as "answer"; drawings without one are left out.</summary>
        public void Submit()
        {
            if (Gone) return;
            app.online.Act("answer", app.AnswerRequest(others));
        }
    }
}
