namespace Inkmire.Server;

/// <summary>The device database cannot be opened, read or written: the server must not start, or go on admitting devices, without it.</summary>
public sealed class DeviceDatabaseException(string path, string reason, bool starting)
    : Exception("The device database " + path + " cannot be used: " + reason.TrimEnd('.') + "."
        + (starting ? " The server does not start without it, since every device would have to register anew." : ""))
{
    public string DatabasePath { get; } = path;
}
