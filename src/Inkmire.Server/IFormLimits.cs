using System.Net;

namespace Inkmire.Server;

/// <summary>How many reports and inquiries are taken in an hour, per device, per source address and in total.</summary>
public interface IFormLimits
{
    /// <summary>Counts one form of the device from the address; false, and nothing counted, when a limit is reached.</summary>
    /// <exception cref="FormStoreException">the counts cannot be reached now</exception>
    ValueTask<bool> Take(string deviceId, IPAddress? source);

    /// <summary>Forgets what was counted more than an hour ago.</summary>
    void Purge();
}
