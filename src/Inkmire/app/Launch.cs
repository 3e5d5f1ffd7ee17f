using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// What the application is started with: the installation's stores, the command line, the clocks
/// and the picture loader. The program gives the real ones; a test or a tool gives its own (temp
/// folders, a fake clock, small pictures), so nothing reaches the user's folders unless asked to.
/// </summary>
public sealed class Launch
{
    public Launch(PlatformServices platform) => Platform = platform;

    /// <summary>The folders, preferences and credentials the application reads and writes.</summary>
    public PlatformServices Platform { get; }

    /// <summary>The process's arguments, without the program itself.</summary>
    public IReadOnlyList<string> Args { get; init; } = AppInfo.CommandLineArgs;

    /// <summary>The real-time clock of the online client and the stores.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// The clock of the server link's waits and expiries (pings, silence, timeouts, reconnection), when
    /// it is not <see cref="Time"/>: a match against a server whose rooms run faster than real time
    /// counts its countdowns on a faster <see cref="Time"/>, but its connection's waits still in real time.
    /// </summary>
    public TimeProvider? LinkTime { get; init; }

    /// <summary>Reads a text resource by name (the name blocklist).</summary>
    public Func<string, string?> Text { get; init; } = Resources.LoadText;

    /// <summary>Loads a picture resource by name, or null when it is missing or unreadable.</summary>
    public Func<string, Texture?> Pictures { get; init; } = LoadPicture;

    /// <summary>
    /// Pictures already being decoded when the application starts (the program starts the first
    /// page's while the window opens); the application takes each from here, in place of
    /// <see cref="Pictures"/>, when it first asks for it, and drops the rest after its first frame.
    /// </summary>
    public PictureDecodes? Decodes { get; init; }

    /// <summary>
    /// The name blocklist's set-up already under way (the program starts it while the window opens);
    /// the load hook waits for it in place of installing the list itself, and reports its failure
    /// ("OnlineNameBlocklist is missing" or "… is invalid") the same way.
    /// </summary>
    public Task? NameRules { get; init; }

    /// <summary>Loads a font resource by name ("Fonts/NotoSansJP"…), or null when it is missing.</summary>
    public Func<string, Font?> Fonts { get; init; } = FontLibrary.Load;

    /// <summary>The scene shaders by resource name; null for a missing one.</summary>
    public Func<string, Shader?> Shaders { get; init; } = Shader.Find;

    /// <summary>A phone or tablet: the application never manages its window there.</summary>
    public bool Mobile { get; init; } = AppInfo.Platform is DevicePlatform.Android or DevicePlatform.IOS;

    /// <summary>The screen's diagonal in inches when the caller knows better than the host (a simulated device).</summary>
    public double? DiagonalInches { get; init; }

    /// <summary>When set, start-up appends the name of each step it takes that others can observe.</summary>
    public List<string>? Steps { get; init; }

    /// <summary>The stores of the current user, opened for the game.</summary>
    public static Launch ForUser() => new(PlatformServices.Open(GameApp.AppName));

    /// <summary>
    /// A picture resource decoded into a texture clamped at its edges, or null when it is missing,
    /// damaged or cut short (<see cref="Inkmire.Pictures"/>). The texture is named after the
    /// resource's last segment ("President_Normal" for "UI/President_Normal").
    /// </summary>
    public static Texture? LoadPicture(string name) => Inkmire.Pictures.Load(name);
}
