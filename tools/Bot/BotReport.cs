using System.Net;
using System.Net.Http;
using System.Text;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools;

/// <summary>
/// Reports a drawing to the game server as the game's report form does, with the bot's own device
/// identity. A member reports one it was shown in a reveal and expects it taken, then writes its art
/// id to a file; an outsider waits for that file, reports the same drawing and expects the server's
/// refusal.
/// </summary>
sealed class BotReport(PlatformServices platform, BotPlayer bot, string file, bool member)
{
    Task<(HttpStatusCode status, string body)>? posting;

    /// <summary>The report was answered as expected (or the answer was noted among the bot's problems).</summary>
    public bool Done { get; private set; }

    /// <summary>Looks once a frame whether to post, and checks the answer when it came.</summary>
    public void Frame()
    {
        if (Done) return;
        if (posting == null)
        {
            string? artId = member ? bot.Revealed.FirstOrDefault(bot.Pictures.ContainsKey) : ReadArt();
            if (artId == null) return;
            var png = member ? bot.Pictures[artId] : PngArtwork.Blank();
            posting = Post(artId, png);
            return;
        }
        if (!posting.IsCompleted) return;
        Done = true;
        var (status, body) = posting.Result;
        if (member)
        {
            if (status != HttpStatusCode.OK) bot.Problems.Add($"report of a shown drawing: {(int)status} {GameApp.RefusalText(body)}");
            else File.WriteAllText(file, artIdPosted);
        }
        else if (status != HttpStatusCode.NotFound || GameApp.RefusalText(body) != "作品が見つかりません。")
            bot.Problems.Add($"report of a drawing never shown: {(int)status} {GameApp.RefusalText(body)}");
        Console.WriteLine($"report {(member ? "shown" : "unshown")} {artIdPosted}: {(int)status}");
    }

    string artIdPosted = "";

    string? ReadArt()
    {
        if (!File.Exists(file)) return null;
        var text = File.ReadAllText(file).Trim();
        return text.Length == 32 ? text : null;
    }

    async Task<(HttpStatusCode, string)> Post(string artId, byte[] png)
    {
        artIdPosted = artId;
        var (id, secret) = DeviceIdentity.Get(platform, ServerLink.SlotSuffix());
        var form = new GameApp.ReportForm { deviceId = id, deviceSecret = secret, artId = artId, playerId = "", png = Convert.ToBase64String(png) };
        var address = ServerLink.Http("/report");
        if (!GameApp.FormAddressAllowed(address)) return (HttpStatusCode.BadRequest, "");
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            using var content = new StringContent(RecordJson.Write(form), new UTF8Encoding(false), "application/json");
            using var response = await http.PostAsync(address, content);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (HttpStatusCode.ServiceUnavailable, "");
        }
    }
}
