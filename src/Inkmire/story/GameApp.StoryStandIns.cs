using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the chapter scripts and the contract mark land.
public sealed partial class GameApp
{
    const string ChapterStandInLine = "この話の続きは、まだ準備中なの。";

    /// <summary>Chapter "invite": a stand-in of one line and the closing beat.</summary>
    public Beat[] InviteBeats => [S(ChapterStandInLine), End("invite")];

    /// <summary>Chapter "contract": a stand-in of one line and the closing beat.</summary>
    public Beat[] ContractBeats => [S(ChapterStandInLine), End("contract")];

    /// <summary>Chapter "heir": a stand-in of one line and the closing beat.</summary>
    public Beat[] HeirBeats => [S(ChapterStandInLine), End("heir")];

    /// <summary>Chapter "key": a stand-in of one line and the closing beat.</summary>
    public Beat[] KeyBeats => [S(ChapterStandInLine), End("key")];

    /// <summary>Chapter "ruler": a stand-in of one line and the closing beat.</summary>
    public Beat[] RulerBeats => [S(ChapterStandInLine), End("ruler")];

    /// <summary>Ending A: a stand-in of one line and the closing beat.</summary>
    public Beat[] EndABeats => [S(ChapterStandInLine), End("endA")];

    /// <summary>Ending B: a stand-in of one line and the closing beat.</summary>
    public Beat[] EndBBeats => [S(ChapterStandInLine), End("endB")];

    /// <summary>Chapter "keyuse": a stand-in of one line and the closing beat.</summary>
    public Beat[] KeyUseBeats => [S(ChapterStandInLine), End("keyuse")];

    /// <summary>Ending C: a stand-in of one line and the closing beat.</summary>
    public Beat[] EndCBeats => [S(ChapterStandInLine), End("endC")];

    /// <summary>Ending D: a stand-in of one line and the closing beat.</summary>
    public Beat[] EndDBeats => [S(ChapterStandInLine), End("endD")];

    /// <summary>The ruler chapter's choice; a stand-in that goes on at once without choosing.</summary>
    public void RulerChoice(Action next) => next();

    /// <summary>Clears the contract sign's centre disc and rings it; a stand-in that hands the drawing back as it was drawn.</summary>
    public byte[] ClearContractCenter(byte[] png) => png;

    /// <summary>Cuts the player's contract mark into the logo; a stand-in that leaves the logo as it is.</summary>
    public void MarkLogo(RawImage art) { }
}
