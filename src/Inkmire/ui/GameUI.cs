using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The interface kit of the current language. Stand-in holding only the process-wide flags the
/// text services and the paint surface read, and the book font; the kit itself is built elsewhere.
/// </summary>
public partial class GameUI
{
    /// <summary>The phone layout is in use (set by the shell from the screen diagonal).</summary>
    public static bool Phone;

    /// <summary>The player asked for reduced motion: animations jump to their end state.</summary>
    public static bool ReducedMotion;

    /// <summary>A gamepad is connected.</summary>
    public static bool GamepadConnected;

    /// <summary>Text face of book pages and long texts.</summary>
    public Font? Book;
}
