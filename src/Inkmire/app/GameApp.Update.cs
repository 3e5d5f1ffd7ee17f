using Inkmire.Engine;

namespace Inkmire;

// The shell's share of every frame, in a fixed order, and the input rules every screen relies on:
// what the back key closes first, when Enter confirms, when the wheel opens the backlog and how the
// right stick scrolls.
public sealed partial class GameApp
{
    /// <summary>The right stick moves less than this and does nothing.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Normalised scroll per second at a full right-stick tilt.</summary>
    public const float StickScrollSpeed = 1.5f;

    readonly List<ScrollView> stickViews = [];

    protected override void Update()
    {
        UpdatePlaySettings();
        AchievementNotice();
        WarnDropped();
        bool editing = IsEditingInput();
        HandleNavigationInput(editing);
        ActivePage.Update(editing);
    }

    // The connection notice that was up while the link was dropped: it goes once the link is back.
    Element? droppedNotice;

    /// <summary>
    /// While the server link's connection is dropped, the client's one network notice (shown once);
    /// once the link is connected again, the notice that told of the drop closes itself.
    /// </summary>
    public void WarnDropped()
    {
        if (online == null || !online.Connected)
        {
            droppedNotice = null;
            return;
        }
        if (online.Reconnecting)
        {
            online.NetworkProblem();
            if (droppedNotice == null && confirmation is { IsDestroyed: false } shown && confirmationKind == ConnectionNotice
                && connectionNoticeMessage == ServerLink.NetworkMessage)
                droppedNotice = shown;
            return;
        }
        if (droppedNotice == null) return;
        if (confirmation == droppedNotice && !droppedNotice.IsDestroyed) CloseConfirmation();
        droppedNotice = null;
    }

    /// <summary>A text field has the keyboard: the back key, Enter and the arrows are left to it.</summary>
    public bool IsEditingInput() =>
        Host?.Events is EventSystem { Selected: { } selected } && selected.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The back key, the backlog wheel, Enter on a plain question and the right stick.</summary>
    public void HandleNavigationInput(bool editing)
    {
        if (!editing && (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))) Back();

        if (talk != null && backlogView == null && reader == null && confirmation == null && Input.MouseScrollDelta.Y > 0)
            ShowBacklog();

        // A question without a confirm action (a purchase the points do not reach) ignores Return.
        if (!editing && reader == null && confirmation != null && confirmationKind == PlainQuestion && confirmationYes != null
            && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))
            ConfirmCurrent();

        if (GameUI.GamepadConnected && paint == null && page != null)
        {
            float axis = Input.GetAxisRaw("RightStickY");
            if (MathF.Abs(axis) > StickDeadZone)
            {
                stickViews.Clear();
                page.GetComponentsInChildren(stickViews);
                foreach (var view in stickViews)
                {
                    if (!view.IsActiveAndEnabled) continue;
                    float dt = Host?.Time.UnscaledDeltaTime ?? 0;
                    view.VerticalNormalizedPosition = Math.Clamp(view.VerticalNormalizedPosition + axis * dt * StickScrollSpeed, 0f, 1f);
                    break;
                }
                stickViews.Clear();
            }
        }
    }

    // The first that applies: backlog, reader, modal, overlay, then (with no talk open) the room
    // menu in a room or the page's back action.
    void Back()
    {
        if (backlogView != null) CloseBacklog();
        else if (reader != null) CloseReader();
        else if (confirmation != null) CloseConfirmation();
        else if (closeOverlay != null)
        {
            var close = closeOverlay;
            closeOverlay = null;
            close();
        }
        else if (talk == null)
        {
            if (online != null && online.Connected) ShowRoomMenu();
            else screenBack?.Invoke();
        }
    }

    /// <summary>The left and right arrows turn the open book's pages, unless a field, a modal or an overlay has them.</summary>
    public void HandleBookInput(bool editing)
    {
        if (editing || confirmation != null || closeOverlay != null || bookTurn == null) return;
        if (Input.GetKeyDown(Key.Left)) bookTurn(-1);
        else if (Input.GetKeyDown(Key.Right)) bookTurn(1);
    }

    /// <summary>Closes the dialogue backlog, when open, and releases the message windows.</summary>
    public void CloseBacklog()
    {
        if (backlogView != null)
        {
            backlogView.Destroy();
            backlogView = null;
        }
        MessageWindow.Held = false;
    }

    /// <summary>Destroys the open document reader, when there is one.</summary>
    public void CloseReader()
    {
        if (reader == null) return;
        reader.Destroy();
        reader = null;
    }

    /// <summary>The tutorial countdown runs.</summary>
    public bool TutorialClockRunning => tutorialEnd > 0;

    /// <summary>
    /// The self-check run's request to cut waits short: the current deadline of the player's own
    /// in-process room, and a running tutorial clock as at its time-up. Outside a run it does nothing.
    /// </summary>
    public void SkipWait()
    {
        if (RuntimeQA.StorePath == null) return;
        online?.Hosting?.Skip();
        if (tutorialEnd > 0 && tutorialTimeUp is { } up)
        {
            tutorialEnd = 0;
            tutorialTimeUp = null;
            up();
        }
    }
}
