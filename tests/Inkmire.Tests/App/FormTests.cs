/*
 * Sends the report and inquiry forms from a booted application to a scripted server and checks the
 * posted JSON, the notices and the state of the dialog. InitializeAsync boots and points
 * ServerLink.ProductionUrl at the server; a test then sets FormHandler to script the answer and
 * reads server.Forms for what arrived. Answers come from other threads while deadlines follow the
 * fixture's clock, so Until steps frames without moving time and a deadline passes only when a
 * test advances it. The shared collection keeps these classes from running side by side while they
 * change that static address.
 */
using System.Net;
using System.Net.Sockets;
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Online;
using Microsoft.AspNetCore.Http;

namespace Inkmire.Tests.App;

/// <summary>The report and contact forms against a scripted server on loopback, their deadlines on the fixture's clock.</summary>
[Collection(Inkmire.Tests.Online.LoopbackServer.Name)]
public sealed class FormTests : IAsyncLifetime
{
    readonly AppFixture f = new();
    readonly ScriptedServer server = new();
    GameApp app = null!;

    static string Id(int i) => i.ToString("x32");

    public ValueTask InitializeAsync()
    {
        f.Prefs.SetString("guide", "1");
        f.Prefs.SetString("lang", "ja");
        app = f.Boot();
        // The forms' addresses are derived from this endpoint, with /report or /inquiry as the
        // path, so changing it redirects the next form.
        ServerLink.ProductionUrl = server.Endpoint;
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The application goes before the server, so nothing is left sending when the server shuts
    /// down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        f.Dispose();
        await server.DisposeAsync();
    }

    static readonly byte[] Picture = Inkmire.Engine.Png.Encode(2, 2, new Color32[4]);

    /// <summary>
    /// The drawing is added before its image, which is stored under the same id. Without the image
    /// the record still lists the drawing, the case in which a report cannot be sent.
    /// </summary>
    LastMatchArt Recorded(bool withImage = true)
    {
        app.lastMatch.Begin("ROOM01");
        app.lastMatch.Add(new ArtView { id = Id(7), authorDeviceId = Id(8), authorName = "Rival" }, 1);
        if (withImage) app.lastMatch.SaveImage(Id(7), Picture);
        return app.lastMatch.Record!.arts[0];
    }

    void Until(Func<bool> done, string what) => f.StepUntil(done, what);

    (string text, bool error) Toast() => AppFixture.Toast(app);

    /// <summary>
    /// Clearing the toast first makes the next one this report's own. The routine runs up to its
    /// first wait at once, so a report turned down locally has its toast before any frame.
    /// </summary>
    void Report(LastMatchArt art)
    {
        app.toast = null;
        app.StartRoutine(app.SendReport(art, null));
    }

    [Fact]
    public void AReportPostsItsFieldsInOrderAsJsonAndASuccessSaysSo()
    {
        var art = Recorded();
        Report(art);
        Until(() => app.toast != null, "the notice");
        Assert.Equal(("通報を受け付けました。", false), Toast());
        var form = Assert.Single(server.Forms);
        Assert.Equal("/report", form.Path);
        Assert.Equal("application/json; charset=utf-8", form.ContentType);
        var (id, secret) = DeviceIdentity.Get(app.Platform, "");
        // Compared as text, so the order of the fields counts too. playerId is empty although the
        // drawing has an author id.
        Assert.Equal($"{{\"deviceId\":\"{id}\",\"deviceSecret\":\"{secret}\",\"artId\":\"{Id(7)}\",\"playerId\":\"\",\"png\":\"{Convert.ToBase64String(Picture)}\"}}", form.Body);
    }

    /// <summary>
    /// Only the first row carries a usable text. An empty error, an empty body, a page that is not
    /// JSON and a JSON null all end in the general notice.
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 403, "{\"error\":\"端末を確認できませんでした。\"}", "端末を確認できませんでした。" },
        { 400, "{\"error\":\"\"}", GameApp.SendFailed },
        { 500, "", GameApp.SendFailed },
        { 502, "<html>bad gateway</html>", GameApp.SendFailed },
        { 429, "null", GameApp.SendFailed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalShowsTheServersTextOnlyWhenItSentOne(int status, string body, string shown)
    {
        server.FormHandler = async c =>
        {
            // The status has to be set before the body is written, because the first write sends
            // the headers.
            c.Response.StatusCode = status;
            await c.Response.WriteAsync(body);
        };
        Report(Recorded());
        Until(() => app.toast != null, "the notice");
        Assert.Equal((shown, true), Toast());
        // Without this the check after the inquiry could pass on the toast the report left behind.
        app.toast = null;

        // Null until one of the two callbacks has run, so the wait can tell no answer from
        // success.
        bool? failed = null;
        app.StartRoutine(app.SendInquiry("hello", "", () => failed = false, () => failed = true));
        Until(() => failed != null, "the answer");
        Assert.True(failed);
        Assert.Equal((shown, true), Toast());
    }

    [Fact]
    public void NoServerATimeOutAndAnAddressOffThisMachineEachEndInTheOneFailureNotice()
    {
        var art = Recorded();
        // Port 0 lets the system choose a free port; once the listener stops, nothing accepts
        // there and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        ServerLink.ProductionUrl = "ws://127.0.0.1:" + port + "/ws";
        Report(art);
        Until(() => app.toast != null, "the refused connection");
        Assert.Equal((GameApp.SendFailed, true), Toast());

        ServerLink.ProductionUrl = server.Endpoint;
        var never = new TaskCompletionSource();
        server.FormHandler = _ => never.Task;
        Report(art);
        // The request has to be waiting at the server before the clock moves, so that its deadline
        // is already running. The refused attempt never arrived, hence a count of one.
        Until(() => server.Forms.Count == 1, "the request");
        // The three frames add 0.05 s, so 29.95 s have passed without a notice; the next 0.2 s
        // make 30.15 and cross the limit.
        f.Time.Advance(TimeSpan.FromSeconds(29.9));
        f.Run(3);
        Assert.Null(app.toast);
        f.Time.Advance(TimeSpan.FromSeconds(0.2));
        Until(() => app.toast != null, "the time-out");
        Assert.Equal((GameApp.SendFailed, true), Toast());
        never.SetResult();

        // Neither address is on this machine, and the toast is there with no frame run: the form
        // is turned down before a request is made, so the server's count stays at one.
        foreach (var endpoint in new[] { "ws://198.51.100.7:5000/ws", "ws://example.org/ws" })
        {
            ServerLink.ProductionUrl = endpoint;
            Report(art);
            Assert.Equal((GameApp.SendFailed, true), Toast());
        }
        Assert.Single(server.Forms);
        // Plain http passes for localhost but not for another machine's address, while https
        // passes for a remote host.
        Assert.True(GameApp.FormAddressAllowed("https://example.org/report"));
        Assert.True(GameApp.FormAddressAllowed("http://localhost:5000/report"));
        Assert.False(GameApp.FormAddressAllowed("http://10.0.0.1/report"));
    }

    [Fact]
    public void ADrawingWithoutItsImageIsNeverSentAndASelfCheckRunOnlyRecordsTheReport()
    {
        var art = Recorded(withImage: false);
        Report(art);
        Assert.Equal(("通報できませんでした。", true), Toast());

        // A store path marks a self-check run: the report's id goes into SentReports and success
        // is shown, but nothing is posted. The fixture forgets the run on disposal.
        RuntimeQA.StorePath = Path.Combine(f.Folder, "qa");
        Report(art);
        Assert.Equal(("通報を受け付けました。", false), Toast());
        Assert.Equal([Id(7)], app.SentReports);
        // A few more frames give a wrongly started request the chance to show up.
        f.Run(5);
        Assert.Empty(server.Forms);
    }

    [Fact]
    public void AReportStoppedBeforeItsAnswerReleasesTheRequestAndShowsNothing()
    {
        var art = Recorded();
        var never = new TaskCompletionSource();
        var aborted = new TaskCompletionSource();
        server.FormHandler = async c =>
        {
            c.RequestAborted.Register(() => aborted.TrySetResult());
            // Waits until the client drops the request. The empty continuation absorbs the
            // cancellation, so the handler ends without an exception.
            await never.Task.WaitAsync(c.RequestAborted).ContinueWith(_ => { });
        };
        app.toast = null;
        var routine = app.StartRoutine(app.SendReport(art, null));
        Until(() => server.Forms.Count == 1, "the request");
        // Stopping the routine must also drop the HTTP request, which the server sees as an abort.
        app.StopRoutine(routine);
        Until(() => aborted.Task.IsCompleted, "the request's release");
        f.Run(3);
        Assert.Null(app.toast);
        never.SetResult();
    }

    [Fact]
    public void TheContactFormSendsItsFieldsWaitsWithItsButtonOffAndClosesOnSuccess()
    {
        // Holds the answer back so the dialog can be examined while the form is on its way.
        var answer = new TaskCompletionSource();
        server.FormHandler = _ => answer.Task;
        app.ShowInquiry("", "");
        Assert.Equal(GameApp.LastingForm, app.confirmationKind);
        var fields = new List<InputField>();
        app.confirmation!.GetComponentsInChildren(fields);
        // The message field comes first and the reply address second; the indexes below depend on
        // it.
        Assert.Equal([GameApp.InquiryLimit, GameApp.ReplyLimit], fields.Select(x => x.CharacterLimit));
        Assert.Equal(LineType.MultiLineNewline, fields[0].LineType);
        Assert.Equal(ContentType.EmailAddress, fields[1].ContentType);

        // Spaces and line breaks alone count as an empty message.
        fields[0].Text = " \n \n ";
        f.Click("Button 送信");
        Assert.Equal(("お問い合わせ内容を入力してください。", true), Toast());
        Assert.Empty(server.Forms);

        // The line break inside the message is kept, while the spaces and the tab around the reply
        // address are trimmed before sending.
        fields[0].Text = "絵が消えました\n二行目";
        fields[1].Text = "  me@example.org \t";
        f.Click("Button 送信");
        var send = f.Find("Button 送信")!.GetComponent<Button>()!;
        Assert.False(send.Interactable);
        Until(() => server.Forms.Count == 1, "the request");
        var form = server.Forms[0];
        Assert.Equal("/inquiry", form.Path);
        Assert.Equal("application/json; charset=utf-8", form.ContentType);
        var expected = RecordJson.Write(new GameApp.InquiryForm
        {
            deviceId = DeviceIdentity.Id(app.Platform), platform = ServerLink.PlatformName(AppInfo.Platform), appVersion = AppInfo.Version,
            lang = "ja", body = "絵が消えました\n二行目", reply = "me@example.org",
        });
        Assert.Equal(expected, form.Body);
        Assert.StartsWith("{\"deviceId\":", form.Body);
        // The click still lands on the button, as the fixture's Click asserts, but no second form
        // goes out while the first is pending.
        f.Click("Button 送信");
        Assert.Single(server.Forms);

        answer.SetResult();
        Until(() => app.confirmation == null, "the dialog's close");
        Assert.Equal(("送信しました。", false), Toast());
    }

    [Fact]
    public void AnAnswerAfterTheFormWasClosedAndAnotherModalOpenedLeavesThatModalOpen()
    {
        var answer = new TaskCompletionSource();
        server.FormHandler = _ => answer.Task;
        app.ShowInquiry("もう一度", "");
        // A second call while the form is open changes nothing, so what the player has typed is
        // not replaced.
        app.ShowInquiry("ignored", "");
        var fields = new List<InputField>();
        app.confirmation!.GetComponentsInChildren(fields);
        Assert.Equal("もう一度", fields[0].Text);
        f.Click("Button 送信");
        Until(() => server.Forms.Count == 1, "the request");
        // The form closes with its request still pending and another dialog takes its place; the
        // late success may show its toast but must not close that dialog.
        app.CloseConfirmation();
        app.ShowOnlineError("部屋が見つかりません。");
        var notice = app.confirmation;
        answer.SetResult();
        Until(() => app.toast != null, "the notice");
        Assert.Equal(("送信しました。", false), Toast());
        Assert.Same(notice, app.confirmation);
        Assert.Equal(GameApp.ConnectionNotice, app.confirmationKind);
    }

    [Fact]
    public void ARefusedInquiryKeepsTheDialogAndMakesSendUsableAgain()
    {
        server.FormHandler = async c =>
        {
            c.Response.StatusCode = 429;
            await c.Response.WriteAsync("{\"error\":\"送信が多すぎます。時間をおいて、もう一度お試しください。\"}");
        };
        app.ShowInquiry("本文", "");
        // Kept to show that the same dialog survives the refusal, not a new one opened in its
        // place.
        var dialog = app.confirmation;
        f.Click("Button 送信");
        var send = f.Find("Button 送信")!.GetComponent<Button>()!;
        Until(() => app.toast != null, "the refusal");
        f.Run();
        Assert.True(send.Interactable);
        Assert.Same(dialog, app.confirmation);
        Assert.Equal(("送信が多すぎます。時間をおいて、もう一度お試しください。", true), Toast());
    }
}
