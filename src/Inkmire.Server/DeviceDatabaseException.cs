namespace Inkmire.Server;

/// <summary>The device database cannot be opened, read or written: the server must not start without it.</summary>
public sealed class DeviceDatabaseException(string path, string reason)
    : Exception("The device database " + path + " cannot be used: " + reason
        + ". The server does not start without it, since every device would have to register anew.")
{
    public string DatabasePath { get; } = path;
}
