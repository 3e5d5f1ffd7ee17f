/*
 * Japanese sentences for players, several of which a session sends as the error text of an "err"
 * reply.
 */
namespace Inkmire.Server;

/// <summary>The texts the server itself sends to players.</summary>
static class ServerText
{
    public const string RoomNotFound = "部屋が見つかりません。";
    /// <summary>
    /// Also answers a request, other than ping, that comes before an accepted hello.
    /// </summary>
    public const string Gone = "部屋への接続が切れました。タイトルから入り直してください。";
    public const string NoArt = "作品が見つかりません。";
    public const string Malformed = "通信内容を読み取れませんでした。";
    /// <summary>
    /// Also refuses a later hello naming a different device than the connection already has.
    /// </summary>
    public const string Identity = "端末を確認できませんでした。";
    public const string Busy = "サーバーが混み合っています。時間をおいて、もう一度お試しください。";
    public const string TooMany = "送信が多すぎます。時間をおいて、もう一度お試しください。";
    public const string OldProtocol = "このアプリの版ではサーバーに接続できません。アプリを最新の版に更新してください。";
    public const string Unavailable = "ただいま受け付けられません。時間をおいて、もう一度お試しください。";
    public const string TooManyDevices = "この回線からの新しい端末の登録が多すぎます。時間をおいて、もう一度お試しください。";
    public const string BadForm = "送信内容を確認してください。";
}
