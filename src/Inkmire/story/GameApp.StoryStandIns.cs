using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the contract mark lands.
public sealed partial class GameApp
{
    /// <summary>Clears the contract sign's centre disc and rings it; a stand-in that hands the drawing back as it was drawn.</summary>
    public byte[] ClearContractCenter(byte[] png) => png;

    /// <summary>Cuts the player's contract mark into the logo; a stand-in that leaves the logo as it is.</summary>
    public void MarkLogo(RawImage art) { }
}
