using System.Globalization;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A test mode in which two instances of the application share one process, one hosting and one
/// joining, switched with F1 and F2. It is switched off: <see cref="Enabled"/> is false, so every
/// caller takes its ordinary path and nothing registers.
/// </summary>
public sealed class LocalDualPlay : Component
{
    /// <summary>One registered instance of the application.</summary>
    public sealed class Player
    {
        public Canvas canvas = null!;
        public Component? raycaster;
        public MusicPlayer? music;
    }

    public const string LabelFormat = "ローカル2人確認  F1: 主催者  F2: 参加者  （現在 {0}）";

    // The application's registered instances and its selector, on its own host's state.
    static List<Player> players => ToolkitState.Current.dualPlayers;

    int selected;
    Host? overlayHost;
    // The label as last drawn, so the overlay does not format a new string every frame.
    string? drawnLabel;
    int drawnSelected = -1;

    /// <summary>The mode's switch: off.</summary>
    public static new bool Enabled => false;

    /// <summary>Called by each application object at the end of its start-up; does nothing while the mode is off.</summary>
    public static void Register(Canvas canvas, MusicPlayer? music)
    {
        if (!Enabled) return;
        Add(new Player { canvas = canvas, music = music });
        var state = ToolkitState.Current;
        state.dualPlay ??= new Element("Local dual play").AddComponent<LocalDualPlay>();
    }

    internal static void Add(Player player) => players.Add(player);

    internal static void Clear()
    {
        players.Clear();
        ToolkitState.Current.dualPlay = null;
    }

    internal static IReadOnlyList<Player> Players => players;

    /// <summary>The index of the instance that is shown.</summary>
    public int Selected => selected;

    /// <summary>Shows one instance and hides the others (the index is clamped to the registered ones).</summary>
    public void Select(int index)
    {
        if (players.Count == 0) return;
        selected = Math.Clamp(index, 0, players.Count - 1);
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            bool shown = i == selected;
            p.canvas.Enabled = shown;
            if (p.raycaster != null) p.raycaster.Enabled = shown;
            p.music?.SetAudible(shown);
        }
    }

    /// <summary>The selector's label, or none with fewer than two instances.</summary>
    public string? Label => players.Count < 2 ? null : string.Format(CultureInfo.InvariantCulture, LabelFormat, selected + 1);

    protected override void OnEnable()
    {
        overlayHost = Host ?? Host.Current;
        if (overlayHost != null) overlayHost.Overlay += DrawLabel;
    }

    protected override void OnDisable()
    {
        if (overlayHost != null) overlayHost.Overlay -= DrawLabel;
        overlayHost = null;
    }

    void DrawLabel(OverlayPainter painter)
    {
        if (players.Count < 2) return;
        if (drawnSelected != selected || drawnLabel == null)
        {
            drawnLabel = Label;
            drawnSelected = selected;
        }
        painter.Box(painter.Width * 0.5f - 190, 8, 380, 38, drawnLabel!, 18);
    }

    protected override void Update()
    {
        if (players.Count == 0) return;
        if (Input.GetKeyDown(Key.F1)) Select(0);
        if (Input.GetKeyDown(Key.F2)) Select(1);
    }
}
