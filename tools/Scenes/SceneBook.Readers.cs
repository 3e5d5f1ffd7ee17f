using Inkmire.Core;

namespace Inkmire.Tools.Scenes;

// The readers and forms: the credits with a licence unfolded, the terms and the privacy policy in
// their reader, the last match's review with a drawing enlarged, and the contact form while it waits
// for the server's answer.
public static partial class SceneBook
{
    public const string InquiryText = "夜になると、ギャラリーの絵が少しだけ動いて見えます。気のせいでしょうか。";
    public const string InquiryAddress = "reader@example.com";

    /// <summary>The art id of the last match's drawing number <paramref name="i"/>.</summary>
    public static string MatchArt(int i) => (i + 1).ToString("x32");

    /// <summary>The drawing the review scene enlarges: an opponent's, reportable and with an author id.</summary>
    public static readonly string ZoomedArt = MatchArt(1);

    static readonly string[] Opponents = ["Ada", "ベアトリス", "Cy"];

    static IEnumerable<Scene> ReaderScenes() =>
    [
        new Scene
        {
            Name = "credits", About = "the credits page; press \"Licence toggle\" to unfold the first licence", Prefs = Returning,
            Stage = app => app.ShowCredits(),
            Report = ["Licence toggle", "Licence", "Link"],
        },
        new Scene
        {
            Name = "legal-terms", About = "the terms of use in the reader", Prefs = Returning,
            Stage = app => app.ShowLegal("terms"),
            Report = ["Dialog", "Heading", "Body", "Button 閉じる"],
        },
        new Scene
        {
            Name = "legal-privacy", About = "the privacy policy in the reader", Prefs = Returning,
            Stage = app => app.ShowLegal("privacy"),
            Report = ["Dialog", "Heading", "Body", "Button 閉じる"],
        },
        new Scene
        {
            Name = "review", About = "the last match of three rounds with three opponents; press \"Button " + ZoomedArt + "\" to enlarge one",
            Prefs = Returning,
            Stage = app =>
            {
                SeedLastMatch(app.lastMatch);
                app.ShowLastMatch();
            },
            Report = ["Opponent 0", "Button " + ZoomedArt, "Button 拡大", "Button 通報", "Button 作者をブロック", "Button 閉じる"],
        },
        new Scene
        {
            Name = "inquiry", About = "the contact form filled in; press \"Button 送信\" to send it to a server that never answers",
            Prefs = Returning,
            Stage = app =>
            {
                app.formHandler = () => new Silent();
                app.ShowInquiry(InquiryText, InquiryAddress);
            },
            Report = ["Dialog", "Button 送信", "Button キャンセル"],
        },
    ];

    // Three rounds of four drawings: the player's own first in each round, then one of each opponent.
    static void SeedLastMatch(LastMatch store)
    {
        store.Begin("KX7Q2M");
        // The first round names the creatures with the longest readings, the hardest to fit under a thumbnail.
        var all = RoomDirectory.In("ja");
        var longest = all.Where(p => p.name.IndexOf('（') > 0).OrderByDescending(p => p.name.Length - p.name.IndexOf('（')).Take(4).ToList();
        var prompts = longest.Concat(all.Except(longest)).ToArray();
        int n = 0;
        for (int round = 1; round <= 3; round++)
            for (int who = -1; who < Opponents.Length; who++)
            {
                var prompt = prompts[n % prompts.Length];
                var id = MatchArt(n);
                store.Add(new ArtView
                {
                    id = id, creatureId = prompt.id, creatureName = prompt.name, mine = who < 0,
                    authorName = who < 0 ? "わたし" : Opponents[who],
                    authorDeviceId = who < 0 ? "" : (900 + who).ToString("x32"),
                }, round);
                store.SaveImage(id, Program.Drawing(n));
                n++;
            }
    }

    // A server that takes the form and never answers: the form stays waiting with its button off.
    sealed class Silent : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            await Task.Delay(Timeout.Infinite, token);
            throw new OperationCanceledException(token);
        }
    }
}
