using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The interface kit from which every screen is built in code. A kit holds the fonts of one
/// interface language (a new kit is made when the language changes); the class holds what all
/// share: the palette, the reduced-motion and phone flags (the running application's), the gamepad probe and the layout pair
/// <see cref="P(float, float)"/>. Elements are placed by (x, y, w, h) in reference units from the
/// parent's top-left corner, y downwards.
/// </summary>
public partial class GameUI
{
    /// <summary>Handwritten display face; the default font of every label.</summary>
    public Font? Hand;
    /// <summary>Text face of book pages and long texts.</summary>
    public Font? Book;
    /// <summary>Latin display face (eyebrows, code letters).</summary>
    public Font? Latin;
    /// <summary>Plain face of inputs and of the names it can show.</summary>
    public Font? Sans;
    /// <summary>Wide-coverage face for names that <see cref="Sans"/> cannot show.</summary>
    public Font? OnlineName;
    /// <summary>Serif face of the ending scenes' buttons.</summary>
    public Font? Voice;

    public GameUI(Font? hand, Font? book, Font? latin, Font? sans, Font? onlineName)
    {
        Hand = hand;
        Book = book;
        Latin = latin;
        Sans = sans;
        OnlineName = onlineName;
    }

    /// <summary>The phone layout is in use (set once by the shell at start-up).</summary>
    public static bool Phone
    {
        get => ToolkitState.Current.phone;
        set => ToolkitState.Current.phone = value;
    }

    /// <summary>The player asked for reduced motion: animations jump to their end state.</summary>
    public static bool ReducedMotion
    {
        get => ToolkitState.Current.reducedMotion;
        set => ToolkitState.Current.reducedMotion = value;
    }

    /// <summary>Reference units of a comfortable tap on phones; the kit's own builders do not use it.</summary>
    public const float PhoneTap = 100f;

    /// <summary>Whether a gamepad is connected: the joystick list, probed at most once a second of unscaled time.</summary>
    public static bool GamepadConnected
    {
        get
        {
            var state = ToolkitState.Current;
            if (state.gamepadPinned is bool pinned) return pinned;
            float now = (float)(Host.Current?.Time.UnscaledTime ?? 0);
            if (now - state.gamepadChecked >= 1f)
            {
                state.gamepadChecked = now;
                state.gamepad = false;
                foreach (var name in Engine.Input.JoystickNames)
                    if (!string.IsNullOrEmpty(name)) { state.gamepad = true; break; }
            }
            return state.gamepad;
        }
        // Tests pin the answer; false lets the probe answer again.
        internal set => ToolkitState.Current.gamepadPinned = value ? true : null;
    }

    /// <summary>Forgets the cached gamepad answer, so the next query probes (tests).</summary>
    internal static void ResetGamepadProbe()
    {
        var state = ToolkitState.Current;
        state.gamepadChecked = -10f;
        state.gamepadPinned = null;
    }

    /// <summary>The phone value when <see cref="Phone"/> is set, else the desktop one.</summary>
    public static float P(float pc, float phone) => Phone ? phone : pc;

    /// <inheritdoc cref="P(float, float)"/>
    public static int P(int pc, int phone) => Phone ? phone : pc;

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color Hex(int rgb) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    /// <summary>The face for a player's or author's name: <see cref="Sans"/> when it has every character, else <see cref="OnlineName"/>.</summary>
    public Font? AuthorFont(string? name)
    {
        if (Sans is null) return OnlineName;
        foreach (var c in name ?? "")
            if (!Sans.HasCharacter(c)) return OnlineName;
        return Sans;
    }

    /// <summary>
    /// The kit of an interface language, its fonts loaded from the resources; a missing
    /// handwritten face falls back as each language allows, and labels without one get the
    /// platform's fallback face.
    /// </summary>
    public static GameUI ForLanguage(string language) => ForLanguage(language, FontLibrary.Load);

    /// <summary>The kit of an interface language with its fonts read through <paramref name="load"/> (null: missing).</summary>
    public static GameUI ForLanguage(string language, Func<string, Font?> load)
    {
        Font? hand, shared, voice;
        var online = load("Fonts/NotoSansSC");
        var latin = load("Fonts/LondrinaSolid");
        switch (language)
        {
            case "zh":
                shared = online;
                hand = load("Fonts/ZCOOLKuaiLe") ?? online;
                voice = load("Fonts/NotoSerifSC");
                break;
            case "ko":
                shared = load("Fonts/NotoSansKR");
                hand = load("Fonts/Jua") ?? shared;
                voice = load("Fonts/NotoSerifKR");
                break;
            default:
                shared = load("Fonts/NotoSansJP");
                hand = load("Fonts/YuseiMagic");
                voice = load("Fonts/ZenOldMincho");
                break;
        }
        return new GameUI(hand, shared, latin, shared, online) { Voice = voice };
    }
}
