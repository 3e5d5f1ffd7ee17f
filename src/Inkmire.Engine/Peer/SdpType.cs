/*
 * Tells the offering side of a connection from the answering side.
 */
namespace Inkmire.Engine;

public enum SdpType
{
    Offer,
    Answer,
}
