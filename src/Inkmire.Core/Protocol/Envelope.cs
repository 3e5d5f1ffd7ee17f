namespace Inkmire.Core;

/// <summary>One text message on the server link, in either direction.</summary>
public sealed class Envelope
{
    public int id;
    public string a = "";
    public string d = "";
    public string e = "";
}
