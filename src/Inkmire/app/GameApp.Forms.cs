using System.Collections;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// The two forms the game posts to its server apart from the room connection: a report of a drawing
// and a message to us. Each is a routine on the application object, so it outlives the page that
// started it, waits one frame at a time on its own deadline, and ends in exactly one outcome.
public sealed partial class GameApp
{
    /// <summary>The one text of every failure that carries no refusal of the server's own.</summary>
    public const string SendFailed = "送れませんでした。通信状態を確認してください。";

    /// <summary>The refusal body a server may send with a failed form: a text for the player.</summary>
    public sealed class InquiryReply
    {
        public string error = "";
    }

    /// <summary>Makes the HTTP handler of the forms; tests may give their own.</summary>
    public Func<HttpMessageHandler>? formHandler;

    HttpClient? forms;

    // No redirects: a form carries the device secret and goes to the configured host only.
    HttpClient Forms => forms ??= new HttpClient(formHandler?.Invoke() ?? new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The real-time clock of the forms' deadlines (the launch's).</summary>
    public TimeProvider Clock => launch?.Time ?? TimeProvider.System;

    /// <summary>A form may go to an https address, or to http on this machine only.</summary>
    public static bool FormAddressAllowed(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>
    /// Posts <paramref name="json"/> to the server's <paramref name="path"/> and waits, one frame at a
    /// time, at most <paramref name="seconds"/> on the application's clock. Then calls
    /// <paramref name="done"/> once: with null on a success status, else with the refusal text to
    /// show (the server's own, or <see cref="SendFailed"/>). The request is released in every case,
    /// also when the routine is stopped before the answer.
    /// </summary>
    public IEnumerator PostForm(string path, string json, int seconds, Action<string?> done)
    {
        string address;
        try
        {
            address = ServerLink.Http(path);
        }
        catch (ArgumentException)
        {
            address = "";
        }
        if (!FormAddressAllowed(address))
        {
            done(SendFailed);
            yield break;
        }
        var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds), Clock);
        var sending = Send(address, json, deadline.Token);
        try
        {
            while (!sending.IsCompleted) yield return null;
        }
        finally
        {
            deadline.Cancel();
            deadline.Dispose();
        }
        var (ok, body) = sending.Result;
        done(ok ? null : RefusalText(body));
    }

    async Task<(bool ok, string body)> Send(string address, string json, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(json, new UTF8Encoding(false), "application/json"),
            };
            using var response = await Forms.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (true, "");
            return (false, await response.Content.ReadAsStringAsync(token).ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return (false, "");
        }
    }

    /// <summary>The server's refusal text from a body {"error": text}; <see cref="SendFailed"/> for anything else.</summary>
    public static string RefusalText(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return SendFailed;
        try
        {
            var reply = RecordJson.Read<InquiryReply>(body);
            return string.IsNullOrEmpty(reply?.error) ? SendFailed : reply.error;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return SendFailed;
        }
    }

    void DisposeForms()
    {
        forms?.Dispose();
        forms = null;
    }
}
