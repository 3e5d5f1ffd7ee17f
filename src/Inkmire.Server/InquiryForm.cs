namespace Inkmire.Server;

/// <summary>The body of "/inquiry": a message from the contact form.</summary>
public sealed class InquiryForm
{
    public string deviceId = "";
    public string platform = "";
    public string appVersion = "";
    public string lang = "";
    public string body = "";
    public string reply = "";
}
