/*
 * Orders a data channel's life, with Connecting as the default value.
 */
namespace Inkmire.Engine;

public enum DataChannelState
{
    Connecting,
    Open,
    Closing,
    Closed,
}
