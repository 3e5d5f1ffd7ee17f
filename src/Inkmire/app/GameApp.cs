namespace Inkmire;

/// <summary>
/// The one application object. Its screens, clocks and features are spread over the feature
/// folders as parts of this one class.
/// </summary>
public sealed partial class GameApp
{
}
