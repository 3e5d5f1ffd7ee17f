using System.Collections;
using Inkmire.Core;

namespace Inkmire;

// Reporting a drawing of the last match to the game server, within a day of its reveal. The report
// carries the reporter's device identity and the drawing as the last-match store holds it.
public sealed partial class GameApp
{
    /// <summary>The body of "/report"; its keys go out in this order.</summary>
    public sealed class ReportForm
    {
        public string deviceId = "";
        public string deviceSecret = "";
        public string artId = "";
        public string playerId = "";
        public string png = "";
    }

    /// <summary>The art ids reported during a self-check run with its own store, where nothing is sent.</summary>
    public List<string> SentReports = [];

    /// <summary>Asks whether to report the drawing; on confirmation the report starts.</summary>
    public void ReportArtwork(LastMatchArt art)
    {
        if (art == null) return;
        Confirm("この作品を通報しますか？", "通報", () => StartRoutine(SendReport(art, null)), cancelLabel: "キャンセル");
    }

    /// <summary>Sends the report of a drawing; ends in exactly one notice, whatever page is up by then.</summary>
    public IEnumerator SendReport(LastMatchArt art, string? playerId)
    {
        if (RuntimeQA.StorePath != null || LocalDualPlay.Enabled)
        {
            SentReports.Add(string.IsNullOrEmpty(playerId) ? art.id : playerId);
            Notice("通報を受け付けました。", error: false);
            yield break;
        }
        var (id, secret) = DeviceIdentity.Get(Platform, ServerLink.SlotSuffix());
        var png = lastMatch.Image(art.id);
        if (png == null)
        {
            Notice("通報できませんでした。");
            yield break;
        }
        var form = new ReportForm { deviceId = id, deviceSecret = secret, artId = art.id, playerId = "", png = Convert.ToBase64String(png) };
        yield return PostForm("/report", RecordJson.Write(form), 30, refusal =>
        {
            if (refusal == null) Notice("通報を受け付けました。", error: false);
            else Notice(refusal);
        });
    }
}
