namespace Inkmire;

/// <summary>
/// The interface kit of the current language. Stand-in holding only the process-wide layout flag
/// the text services read; the kit itself is built elsewhere.
/// </summary>
public partial class GameUI
{
    /// <summary>The phone layout is in use (set by the shell from the screen diagonal).</summary>
    public static bool Phone;
}
