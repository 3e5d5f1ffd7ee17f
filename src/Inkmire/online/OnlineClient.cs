using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The one object through which screens use a room: the current state with an event per accepted
/// state, one error event, a busy flag that lets one room request run at a time, the countdown, a
/// per-room cache of drawings, and the random lobby's waiting line. Every result of its transport
/// reaches it through a queue that the frame loop drains once a frame.
/// </summary>
public sealed class OnlineClient : Component
{
    public const float RandomRetrySeconds = 30f;
    public const string RandomSearchingLine = "他の部員を探しているわ！";
    public const string RandomEmptyLine = "いまは、他の部員がいないみたい。みんな授業かバイトかしら";
    public const string RoomNotFound = "部屋が見つかりません。";

    static readonly string[] NetworkTexts =
    [
        ServerLink.NetworkMessage,
        "サーバーに接続できません。",
        "接続できませんでした。通信状態を確認してください。",
    ];

    /// <summary>The clock in-process rooms read; the room's own monotonic clock unless a test sets one.</summary>
    internal static ref Func<double>? RoomClock => ref ToolkitState.Current.roomClock;

    /// <summary>The current room state, or none.</summary>
    public RoomState? State { get; private set; }

    float receivedAt;

    /// <summary>A room request (entry or action) is in flight.</summary>
    public bool Busy { get; private set; }

    /// <summary>Raised with every accepted state.</summary>
    public Action<RoomState>? Updated;

    /// <summary>Raised with a message to show (a refusal, or the one generic network message).</summary>
    public Action<string>? Error;

    Link? link;
    double nextPoll;
    int generation;
    double aloneSince = -1;

    /// <summary>The line the random lobby shows while the player waits alone.</summary>
    public string RandomWaitingLine { get; private set; } = "";

    readonly Queue<Action> posted = new();

    /// <summary>The installation's stores (the device identity, streamer mode); handed over at start-up.</summary>
    public PlatformServices? Platform { get; set; }

    /// <summary>The player's blocked author ids; set at start-up.</summary>
    public Func<string[]>? Blocked;

    bool networkReported;
    readonly Dictionary<string, byte[]> images = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    readonly TimeProvider clock;

    /// <summary>The clock of the countdown, which runs with the room's.</summary>
    internal TimeProvider Clock => clock;

    /// <summary>
    /// The clock of the server link's own waits and expiries: the connect and send deadlines, the pings,
    /// the silence limit, the requests' expiry and the waits before reconnecting. These measure the
    /// network, so they stay on real time even where the rooms' clock runs faster (a test match against
    /// a server started with a time scale); the countdown's clock unless given apart.
    /// </summary>
    internal TimeProvider LinkClock { get; }
    readonly long startedAt;
    Func<bool>? quitHandler;

    public OnlineClient() : this(TimeProvider.System) { }

    /// <param name="clock">The real-time clock of the countdown.</param>
    /// <param name="linkClock">The clock of the server link's waits and expiries, when it is not <paramref name="clock"/>.</param>
    public OnlineClient(TimeProvider clock, TimeProvider? linkClock = null)
    {
        this.clock = clock;
        LinkClock = linkClock ?? clock;
        startedAt = clock.GetTimestamp();
    }

    /// <summary>Seconds left of the current countdown, counted on the real-time clock; never negative.</summary>
    public float Remaining => State == null ? 0f : Math.Max(0f, State.remaining - (Realtime - receivedAt));

    /// <summary>The client holds a link: a room has been entered or is being entered.</summary>
    public bool Connected => link != null;

    /// <summary>The link's connection is dropped and being re-made.</summary>
    public bool Reconnecting => link is { Dropped: true };

    /// <summary>The in-process room behind the link, or none.</summary>
    public RoomHost? Hosting => (link as LocalLink)?.Room;

    /// <summary>The transport in use, or none.</summary>
    internal Link? CurrentLink => link;

    /// <summary>Puts a transport in place as an entry would (tests drive the client through their own).</summary>
    internal void Attach(Link transport) => link = transport;

    /// <summary>A self-check run is active: rooms are made and joined in process.</summary>
    public static bool OnDevice => RuntimeQA.StorePath != null;

    float Realtime => (float)clock.GetElapsedTime(startedAt).TotalSeconds;

    double FrameTime => Host?.Time.UnscaledTime ?? 0;

    /// <summary>Enters a room: "create", "join" (by the request's code) or "random".</summary>
    public void Enter(bool create, ActionRequest request, bool random)
    {
        if (Busy || link != null) return;
        try
        {
            if (!OnDevice) EnterServer(!create ? "join" : random ? "random" : "create", request);
            else
            {
                Busy = true;
                if (create) HostRoom(request, random);
                else Join(request);
            }
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // The identity's stores or the random source failed before anything was sent. Like a failed
            // server entry the attempt ends outside a room, so a further failing attempt is shown again.
            Busy = false;
            NetworkProblem();
            Disconnect();
        }
        catch
        {
            // Whatever else goes wrong reaches the caller, but never leaves the client busy for good.
            Busy = false;
            throw;
        }
    }

    public void EnterRandom(ActionRequest request) => Enter(true, request, true);

    /// <summary>
    /// Takes back the seat of the kept room as a reconnection does: the server hands the room's state to
    /// the device it still seats. A refusal that says the room is gone forgets the room.
    /// </summary>
    public void Return(ActionRequest request)
    {
        if (Busy || link != null || OnDevice) return;
        try
        {
            EnterServer("state", request);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            Busy = false;
            NetworkProblem();
            Disconnect();
        }
    }

    void EnterServer(string action, ActionRequest request)
    {
        StopAsking();
        int g = generation;
        Busy = true;
        var lang = string.IsNullOrEmpty(request.lang) ? Loc.Language : request.lang;
        link = new ServerLink(this, request.name, lang, action, request,
            state =>
            {
                if (g != generation) return;
                Busy = false;
                Accept(state);
            },
            message =>
            {
                if (g != generation) return;
                Busy = false;
                if (action == "state" && SaysGone(message)) ForgetReturn();
                Report(message);
                Disconnect();
            });
    }

    /// <summary>The room kept for a return after the game stopped without leaving it, or none (rooms in process keep none).</summary>
    public RoomReturn? Returns => returns ??= Platform is { } platform && !OnDevice && !LocalDualPlay.Enabled
        ? new RoomReturn(platform.Preferences, ServerLink.SlotSuffix())
        : null;

    RoomReturn? returns;
    ServerLink? asking;
    (string code, string phase, int round) kept;

    /// <summary>
    /// Asks the server whether the kept room still seats this device, without taking the seat.
    /// <paramref name="held"/> runs with the seat's state when it does; a refusal saying the room is
    /// gone forgets the room, then runs <paramref name="gone"/>; any other outcome (no connection, a
    /// refused hello, an unreadable answer) decides nothing, keeps the room and runs <paramref name="unanswered"/>.
    /// One question at a time; an entry into a room ends it.
    /// </summary>
    public void AskReturn(string name, Action<RoomState> held, Action? gone = null, Action? unanswered = null)
    {
        if (asking != null || link != null || Returns is not { } returns) return;
        var code = returns.Code;
        if (code.Length == 0) return;
        ServerLink? probe = null;
        try
        {
            probe = new ServerLink(this, name, Loc.Language, "seat", new ActionRequest(),
                state =>
                {
                    if (!ReferenceEquals(asking, probe)) return;
                    StopAsking();
                    if (state.code == code && state.phase != "closed") held(state);
                    else
                    {
                        ForgetReturn();
                        gone?.Invoke();
                    }
                },
                message =>
                {
                    if (!ReferenceEquals(asking, probe)) return;
                    StopAsking();
                    if (!SaysGone(message)) unanswered?.Invoke();
                    else
                    {
                        ForgetReturn();
                        gone?.Invoke();
                    }
                }, question: true);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // Without the identity there is nobody to ask for; the room stays kept for a later start.
            return;
        }
        asking = probe;
    }

    /// <summary>The question about the kept room is out.</summary>
    public bool Asking => asking != null;

    void StopAsking()
    {
        var probe = asking;
        asking = null;
        probe?.Close();
    }

    /// <summary>Forgets the kept room: the player declined to go back, or the server said it is gone.</summary>
    public void ForgetReturn()
    {
        kept = default;
        Returns?.Forget();
    }

    static bool SaysGone(string message) => message is RoomNotFound or RoomHost.ReturnedMessage;

    // The room of a server stay, noted when the stay enters it and at every new phase or round, so that
    // the time is close to when the game was last there; a closed room is forgotten.
    void KeepReturn(RoomState state)
    {
        if (Returns is not { } returns) return;
        if (state.phase == "closed")
        {
            ForgetReturn();
            return;
        }
        var now = (state.code, state.phase, state.round);
        if (now == kept) return;
        kept = now;
        returns.Keep(state.code, clock.GetUtcNow());
    }

    // The game may stop for good from here (a quit mid-match, a paused phone the system ends): the
    // kept room's time moves up to now.
    void TouchReturn()
    {
        if (link is ServerLink && State is { } state && state.phase != "closed") Returns?.Keep(state.code, clock.GetUtcNow());
    }

    static string MemberKey() => "local:" + DeviceIdentity.RandomHex(16);

    void HostRoom(ActionRequest request, bool random)
    {
        var key = MemberKey();
        RoomHost room;
        try
        {
            room = new RoomHost(RoomDirectory.Prompts, key, request.name, Loc.Known(request.lang), random,
                clock: RoomClock, localized: RoomDirectory.Localized);
            Configure(room, key);
        }
        catch (RoomError e)
        {
            Busy = false;
            Report(e.Message);
            return;
        }
        RoomDirectory.Open(room);
        link = new LocalLink(this, room, key);
        Busy = false;
        Accept(RoomStates.Copy(room.View(key)));
    }

    void Join(ActionRequest request)
    {
        var code = (request.code ?? "").Trim().ToUpperInvariant();
        var room = RoomDirectory.Find(code);
        if (room == null)
        {
            Busy = false;
            Report(RoomNotFound);
            return;
        }
        var key = MemberKey();
        RoomState view;
        try
        {
            room.Join(key, request.name, request.lang);
            Configure(room, key);
            view = room.View(key);
            link = new LocalLink(this, room, key);
        }
        catch (RoomError e)
        {
            Busy = false;
            Report(e.Message);
            return;
        }
        Busy = false;
        Accept(RoomStates.Copy(view));
    }

    void Configure(RoomHost room, string key) => room.ConfigurePeer(key, "", Blocked?.Invoke(), null, true);

    /// <summary>Sends one room action; dropped while busy or without a link.</summary>
    public void Act(string action, ActionRequest? data = null, Action? completed = null)
    {
        if (Busy || link == null) return;
        int g = generation;
        Busy = true;
        data ??= new ActionRequest();
        try
        {
            SendAction(action, data, completed, g);
        }
        catch
        {
            // A transport that throws instead of answering must not leave the client busy for good.
            Busy = false;
            throw;
        }
        nextPoll = FrameTime + 1;
    }

    void SendAction(string action, ActionRequest data, Action? completed, int g)
    {
        link!.Send(action, data,
            state =>
            {
                if (g != generation) return;
                Busy = false;
                if (action == "leave")
                {
                    Disconnect();
                    return;
                }
                Accept(state);
                completed?.Invoke();
            },
            message =>
            {
                if (g != generation) return;
                Busy = false;
                Report(message);
            });
    }

    /// <summary>Applies a new room state unless it is older than the current state of the same room.</summary>
    public void Accept(RoomState? state)
    {
        if (state == null) return;
        if (State != null && State.code == state.code && state.revision < State.revision) return;
        if (State == null || State.code != state.code || (state.round > 0 && state.round != State.round)) images.Clear();
        var store = SteamRooms.Instance;
        if (store is { Ready: true })
        {
            foreach (var p in state.players ?? []) p.name = store.FilterName(p.name);
            foreach (var a in state.arts ?? [])
            {
                a.authorName = store.FilterName(a.authorName);
                var by = a.guessedBy ?? [];
                for (int i = 0; i < by.Length; i++) by[i] = store.FilterName(by[i]);
            }
        }
        receivedAt = Realtime;
        State = state;
        if (link is ServerLink server)
        {
            server.Observe(state);
            KeepReturn(state);
        }
        if (!Reconnecting) networkReported = false;
        Updated?.Invoke(state);
        store?.SetInviteCode(state.random || state.phase == "closed" ? "" : state.code);
    }

    /// <summary>Shows a room's refusal; network failures collapse into one message.</summary>
    public void Report(string? message)
    {
        if (message == null || Array.IndexOf(NetworkTexts, message) >= 0) NetworkProblem();
        else Error?.Invoke(message);
    }

    /// <summary>Raises the generic network message once until the next good state.</summary>
    public void NetworkProblem()
    {
        if (networkReported) return;
        networkReported = true;
        Error?.Invoke(ServerLink.NetworkMessage);
    }

    /// <summary>Keeps PNG bytes in the room's image cache (the player's own submitted drawing).</summary>
    public void Remember(string id, byte[] png)
    {
        if (string.IsNullOrEmpty(id)) return;
        images[id] = png;
    }

    public byte[]? Png(string id) => images.TryGetValue(id, out var png) ? png : null;

    /// <summary>
    /// Loads a drawing into a new texture that belongs to <paramref name="done"/>; the caller steps
    /// the routine once per frame. Ends without a callback when the room is left meanwhile.
    /// </summary>
    public IEnumerator Image(string id, Action<Texture> done, Action? failed = null)
    {
        if (State?.arts?.Any(a => a.id == id && a.hidden) == true)
        {
            failed?.Invoke();
            yield break;
        }
        int g = generation;
        while (loading.Contains(id))
        {
            yield return null;
            if (g != generation) yield break;
        }
        if (!images.TryGetValue(id, out var png))
        {
            if (link == null)
            {
                failed?.Invoke();
                yield break;
            }
            loading.Add(id);
            bool finished = false;
            byte[]? bytes = null;
            string? message = null;
            try
            {
                link.Image(id, b => { bytes = b; finished = true; }, m => { message = m; finished = true; });
            }
            catch
            {
                // No fetch is under way after all: later loads of this id must not wait for it.
                loading.Remove(id);
                throw;
            }
            while (!finished)
            {
                yield return null;
                if (g != generation) yield break;
            }
            loading.Remove(id);
            if (bytes == null)
            {
                failed?.Invoke();
                Report(message);
                yield break;
            }
            images[id] = png = bytes;
        }
        Texture texture;
        try
        {
            texture = Texture.FromPng(png);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            images.Remove(id);
            NetworkProblem();
            failed?.Invoke();
            yield break;
        }
        texture.Wrap = TextureWrap.Clamp;
        done(texture);
    }

    /// <summary>Leaves the room politely (a server link says "leave"), then forgets it.</summary>
    public void Leave()
    {
        if (link is ServerLink) ForgetReturn();
        if (link is ServerLink server)
        {
            link = null;
            server.Leave();
        }
        else if (link != null)
        {
            link.Close();
            link = null;
        }
        Disconnect();
    }

    /// <summary>Forgets the room at once; late replies of the old room die on their generation.</summary>
    public void Disconnect()
    {
        networkReported = false;
        generation++;
        link?.Close();
        link = null;
        State = null;
        RandomWaitingLine = "";
        Busy = false;
        aloneSince = -1;
        images.Clear();
        loading.Clear();
        lock (posted) posted.Clear();
        SteamRooms.Instance?.SetInviteCode("");
    }

    /// <summary>Accepts a closed state of the current room carrying <paramref name="reason"/>.</summary>
    public void Closed(string reason) => Accept(new RoomState
    {
        code = State?.code ?? "",
        phase = "closed",
        reason = reason,
        revision = int.MaxValue,
        players = [],
        candidates = [],
        arts = [],
        guesses = [],
    });

    /// <summary>Queues a callback for the main thread; callable from any thread.</summary>
    public void Post(Action action)
    {
        lock (posted) posted.Enqueue(action);
    }

    /// <summary>The quit request's handler: closes a server link without "leave" and lets the quit go on.</summary>
    public bool CloseBeforeQuit()
    {
        TouchReturn();
        StopAsking();
        if (link is ServerLink server) server.Close();
        return true;
    }

    protected override void OnEnable()
    {
        if (Host is not { } host) return;
        quitHandler ??= CloseBeforeQuit;
        host.QuitRequested += quitHandler;
        host.PauseChanged += OnPause;
        host.FocusChanged += OnFocus;
    }

    protected override void OnDisable()
    {
        if (Host is not { } host) return;
        if (quitHandler != null) host.QuitRequested -= quitHandler;
        host.PauseChanged -= OnPause;
        host.FocusChanged -= OnFocus;
    }

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            if (quitHandler != null) host.QuitRequested -= quitHandler;
            host.PauseChanged -= OnPause;
            host.FocusChanged -= OnFocus;
        }
        if (link is ServerLink server) server.Close();
        StopAsking();
        lock (posted) posted.Clear();
    }

    void OnPause(bool paused)
    {
        if (paused) TouchReturn();
        if (!paused && link is ServerLink server) server.Wake();
    }

    void OnFocus(bool focused)
    {
        if (focused && link is ServerLink server) server.Wake();
    }

    protected override void Update()
    {
        Drain();
        WatchAlone();
        Poll();
    }

    void Drain()
    {
        while (true)
        {
            Action next;
            lock (posted)
            {
                if (posted.Count == 0) return;
                next = posted.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or JsonException)
            {
                Busy = false;
                NetworkProblem();
            }
        }
    }

    void WatchAlone()
    {
        var s = State;
        double now = FrameTime;
        if (s is { random: true, phase: "lobby", waiting: false } && s.players?.Length == 1)
        {
            if (aloneSince < 0)
            {
                aloneSince = now;
                RandomWaitingLine = RandomSearchingLine;
                Updated?.Invoke(s);
            }
            else if (RandomWaitingLine != RandomEmptyLine && now - aloneSince >= RandomRetrySeconds)
            {
                RandomWaitingLine = RandomEmptyLine;
                Updated?.Invoke(s);
            }
            return;
        }
        aloneSince = -1;
        if (s is { random: true, phase: "lobby" } && RandomWaitingLine.Length > 0) RandomWaitingLine = "";
    }

    void Poll()
    {
        if (link is LocalLink local && !Busy && FrameTime >= nextPoll) PollRoom(local);
    }

    // Apart from Poll, so that its callbacks' captured state is allocated only when a poll is sent.
    void PollRoom(LocalLink local)
    {
        nextPoll = FrameTime + 1;
        local.Room.Sweep();
        int g = generation;
        local.Send("state", null,
            state =>
            {
                if (g == generation) Accept(state);
            },
            message =>
            {
                if (g == generation) Report(message);
            });
    }
}
