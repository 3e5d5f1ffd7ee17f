using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the dialogue presenter lands: the fields the frame loop and the pages read. No
// talk window or backlog is ever opened yet.
public sealed partial class GameApp
{
    /// <summary>The open talk window's root, or null.</summary>
    public Element? talk;

    /// <summary>The open talk's message window, or null.</summary>
    public MessageWindow? talking;

    /// <summary>The layer above the page that holds the dialogue and the scene stages.</summary>
    public Element? talkLayer;

    /// <summary>The open dialogue backlog, or null.</summary>
    public Element? backlogView;

    /// <summary>Opens the dialogue backlog: the stand-in opens an empty one over the page and holds the message windows.</summary>
    public void ShowBacklog()
    {
        if (backlogView != null) return;
        backlogView = ui.Rect(root, "Backlog", 0, 0, 1440, 900);
        MessageWindow.Held = true;
    }

    /// <summary>Empties the dialogue backlog; the stand-in keeps none.</summary>
    public void ClearBacklog() { }
}
