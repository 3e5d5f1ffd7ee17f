namespace Inkmire.Core;

/// <summary>The server's grant for one transfer of one drawing to one recipient, with the ways open to it.</summary>
public sealed class ImageRoute
{
    public string artId = "";
    public string authorId = "";
    public string recipientId = "";
    public string grant = "";
    public string sha256 = "";
    public string ticket = "";
    public int length;
    public long expires;
    public bool direct;
    public bool http;
}
