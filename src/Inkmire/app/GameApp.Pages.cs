using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The page framework: every screen begins with Begin, which names it, raises the page version,
// destroys the previous page with the textures it owned, sets the backdrop and the common heading,
// and decides what becomes of an open modal, a toast and a phase banner.
public sealed partial class GameApp
{
    /// <summary>The current screen id; empty before the first page.</summary>
    public string screen = "";

    /// <summary>Raised by every page; page-bound work captures it and does nothing once it changed.</summary>
    public int pageVersion;

    /// <summary>Remembered vertical scroll positions, by key.</summary>
    public Dictionary<string, float> galleryScroll = new(StringComparer.Ordinal);

    /// <summary>The layout pair: the phone value on the phone layout, else the desktop one.</summary>
    public static float P(float pc, float phone) => GameUI.P(pc, phone);

    /// <inheritdoc cref="P(float, float)"/>
    public static int P(int pc, int phone) => GameUI.P(pc, phone);

    /// <summary>
    /// Starts a page of screen <paramref name="id"/>, a row of <see cref="Screens"/>: the caller then
    /// builds its content under <see cref="page"/>. Without a back action the back button and key lead
    /// to the title; <paramref name="back"/> false shows none, and without it the row decides.
    /// Returns the new page.
    /// </summary>
    public Page Begin(string id, string title = "", string eyebrow = "", bool? back = null, bool scenic = false,
        Action? backAction = null, float titleWidth = 1080, bool animate = true)
    {
        var row = Screens[id];
        bool backed = back ?? row.Back != BackTo.None;
        bool changed = id != screen;
        screen = id;
        pageVersion++;
        var backTo = backed ? backAction ?? ShowTitle : null;

        if (music != null && (changed || !MusicPlayer.Hurrying(music.Current)))
        {
            var pool = row.Music;
            ScreenMusic(row, ref pool);
            music.Play(pool);
        }

        // The new page starts with no hooks, overlay, textures or paint of its own; the old one takes
        // its element, its textures and the title's frames with it, or hands a turned book leaf over.
        var next = row.Make?.Invoke(this) ?? new Page(this);
        next.screenBack = backTo;
        var old = ActivePage;
        int at = old.Retire(next);
        activePage = next;

        ShowBackdrop(row, scenic);
        ScreenBackdrop(row);

        page = ui.Rect(root, "Page " + id, 0, 0, 1440, 900);
        if (at >= 0) page.SetSiblingIndex(at);
        ScreenPlaced(row);
        if (animate && changed) page.AddComponent<PageIntro>();

        eyebrowRight = 0;
        if (!string.IsNullOrEmpty(eyebrow))
        {
            eyebrowRight = ui.Tag(page, eyebrow, 62, 30, 38, 22, GameUI.Muted, ui.Latin) + 62;
            ScreenEyebrow(row, eyebrowRight);
        }
        if (!string.IsNullOrEmpty(title)) Heading(row, title, titleWidth);
        if (backed)
        {
            var button = ui.Button(page, "戻る", P(1244, 1184), P(44, 34), P(140, 200), P(60, 100),
                () => (backAction ?? ShowTitle)(), false, P(0, 36));
            PinTop(button.Element);
        }

        if (confirmation != null)
        {
            bool connected = online != null && online.Connected;
            if (!connected || (confirmationKind == 0 && changed)) CloseConfirmation();
            else if (confirmationReopen is { } reopen)
            {
                CloseConfirmation();
                reopen();
            }
            else confirmation.SetAsLastSibling();
        }
        if (toast != null)
        {
            if (toast.IsDestroyed) toast = null;
            else if (toastHeld)
            {
                toast.Destroy();
                toast = null;
                toastHeld = false;
            }
            else toast.SetAsLastSibling();
        }
        if (phaseCall != null)
        {
            if (phaseCall.IsDestroyed) phaseCall = null;
            else if (online == null || !online.Connected)
            {
                phaseCall.Destroy();
                phaseCall = null;
            }
            else
            {
                phaseCall.SetAsLastSibling();
                confirmation?.SetAsLastSibling();
                if (toast is { IsDestroyed: false }) toast.SetAsLastSibling();
            }
        }
        next.Run(FocusFirst(pageVersion));
        return next;
    }

    // What a feature adds to every page of its screens: the music it plays over the row's pool, the
    // backdrop's look, the overlay over the page once it stands, and marks beside the eyebrow tag.
    partial void ScreenMusic(ScreenRow row, ref MusicPlayer.Pool pool);
    partial void ScreenBackdrop(ScreenRow row);
    partial void ScreenPlaced(ScreenRow row);
    partial void ScreenEyebrow(ScreenRow row, float right);

    // Scenic pages show the scenery of the row's room: the far studio, the dialogue room or the bare
    // studio; other pages one of the dimmed pictures.
    void ShowBackdrop(ScreenRow row, bool scenic)
    {
        bool plain = row.Room != ScreenRoom.Far;
        bool talkRoom = row.Room == ScreenRoom.Talk;
        scenery?.SetActive(scenic);
        dimmed?.SetActive(!scenic && !plain);
        dimmedBare?.SetActive(!scenic && plain);
        studio?.SetActive(!plain);
        studioBare?.SetActive(plain && !talkRoom);
        studioTalk?.SetActive(talkRoom);
        LoadShownLayers();
    }

    void Heading(ScreenRow row, string title, float titleWidth)
    {
        Element holder = page!;
        float y = 74, underline = 138;
        if (GameUI.Phone && row.PinnedHeading)
        {
            holder = ui.Rect(page!, "Gallery heading", 0, 0, 1440, 160);
            holder.AddComponent<ViewportPin>().Setup(canvas.Element, new Vector2(-1, 1));
            y = 51;
            underline = 115;
        }
        var heading = ui.Fit(ui.Label(holder, title, 62, y, titleWidth, 66, 48, GameUI.Cream, TextAnchor.MiddleLeft), 28);
        ui.Underline(holder, heading, 56, underline, GameUI.Stamp);
    }

    /// <summary>Selects the first control of a new page for the gamepad, one frame after it began.</summary>
    public IEnumerator FocusFirst(int version)
    {
        yield return null;
        if (version != pageVersion || page == null || !GameUI.GamepadConnected || talk != null) yield break;
        if (Host?.Events is not EventSystem events || events.Selected != null) yield break;
        var controls = new List<Selectable>();
        page.GetComponentsInChildren(controls);
        foreach (var c in controls)
        {
            if (!c.IsActiveAndEnabled || !c.IsInteractable()) continue;
            events.SetSelected(c.Element);
            yield break;
        }
    }
}
