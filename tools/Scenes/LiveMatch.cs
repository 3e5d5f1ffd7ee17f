using System.Globalization;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire.Tools.Scenes;

/// <summary>
/// The live mode of the scene tool: the real game in a window against a game server, its player
/// playing as the whole-match tests play it. It makes a friends' room, writes the room's code for
/// tools/Bot processes to join by, turns the orders on with 30-second drawings, opens the room menu
/// and the exit confirmation once the room is full, starts, lets the room's clock run the stages,
/// votes on every reveal, reads through the end of the match (the closing call, the healing, the
/// outstanding members, the results board, every page of the match book) to the earned points, and
/// plays again into the lobby. Each screen is shot when it first shows in a round into
/// $MATCH_SHOT_DIR/&lt;layout&gt;/&lt;nn&gt;-r&lt;round&gt;-&lt;screen id&gt;.png (the lobby after playing again as "again").
///   Scenes --match --server ws://127.0.0.1:5000/ws --join code.txt [--players 4] [--time-scale 6]
///          [--watch] [--phone] [--lang en] [--timeout 300] [--seen shots.txt]
///   Scenes --match --local [--players 4] [--time-scale 6] [--matches N [--bound PERCENT]] ...
/// With --local the room runs in process on the same clock, with simulated members who join by its
/// code and play as the bots do, and the player links every drawing right from the members' own
/// prompts, so the player's madness rises: the madness calls and the healing show. Its shots go to
/// $MATCH_SHOT_DIR/local. That world lives on the game's clock alone, so it holds while a page waits for
/// its shot: on a loaded machine no stage can come and go between two drawn frames.
/// With --matches N it plays N matches one after another, each from the lobby the last played again
/// into, and prints its memory at every round and after every match (<see cref="Soak"/>); with --bound
/// it exits 3 when the last match ends more than that many per cent above the first after a full collection.
/// With --seen each shot's page (round/screen id, as "3/waiting") is added to that file as a line once the
/// shot is written, so bots can pace themselves on what the game has shown (Bot --await-shot).
/// Without --watch the game's clocks run at --time-scale (the server's --Server:TimeScale) so the
/// countdowns agree; --watch runs them in real time for a person to follow. Exits 0 on the
/// lobby after playing again from the earned-points page of the last round; 1 on an error notice, a closed room, a fall back to the
/// title or the time running out.
/// </summary>
static class LiveMatch
{
    // Frame time a page stands before its shot, so its entrance has settled.
    const double Settle = 0.6, PointsSettle = 2.6;
    // The most the in-process world's clock moves in a frame while a shot waits: no page ages past its settle
    // time by more than that in one frame, so any stage twice as long (the shortest, the closing call, stands
    // 2.4 s) is drawn settled before it moves on, however slow the frames.
    const double HeldStep = Settle;
    // The held step of matches played on without shots: well within a stage's grace, so no deadline is missed.
    const double SoakStep = 1.5;

    public static int Run(string[] args)
    {
        // The C allocator is set up as the game's program sets it.
        NativeMemory.Configure();
        string server = "", joinFile = "", language = "ja", seenFile = "";
        int players = 4, matches = 1;
        double scale = 1, limit = 300;
        double? bound = null;
        bool phone = false, watch = false, local = false;
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--match": break;
                case "--server": server = next; i++; break;
                case "--join": joinFile = next; i++; break;
                case "--seen": seenFile = next; i++; break;
                case "--lang": language = next; i++; break;
                case "--players": players = int.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--time-scale": scale = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--timeout": limit = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                case "--phone": phone = true; break;
                case "--watch": watch = true; break;
                case "--local": local = true; break;
                case "--matches": matches = Math.Max(1, int.Parse(next, CultureInfo.InvariantCulture)); i++; break;
                case "--bound": bound = double.Parse(next, CultureInfo.InvariantCulture); i++; break;
                default:
                    Console.Error.WriteLine($"scenes: unknown argument {args[i]}");
                    Console.Error.WriteLine("usage: Scenes --match --server URL --join FILE [--players N] [--time-scale S] [--watch] [--phone] [--lang L] [--timeout S] [--seen FILE]");
                    return 2;
            }
        }
        if (!local && (server.Length == 0 || joinFile.Length == 0))
        {
            Console.Error.WriteLine("scenes: --match needs --server and --join, or --local");
            return 2;
        }
        var shotDir = Environment.GetEnvironmentVariable("MATCH_SHOT_DIR");
        if (shotDir is { Length: > 0 }) shotDir = Path.Combine(shotDir, local ? "local" : phone ? "phone" : "desktop");
        else shotDir = null;

        var profile = Path.Combine(Path.GetTempPath(), "inkmire-match-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = PlatformServices.In(PlatformServices.FoldersUnder(profile), "inkmire-scenes", useKeyring: false);
            var prefs = platform.Preferences;
            prefs.SetString("guide", "1");
            prefs.SetString("termsAcceptedV1", "1");
            prefs.SetString("name", "Mika");
            prefs.SetString("lang", language);
            prefs.Save();
            bool soak = local && matches > 1 && shotDir == null;
            var time = new MatchTime(watch ? 1 : scale) { HeldStep = soak ? SoakStep : HeldStep };
            using var host = new RaylibHost("Inkmire match", 1440, 900, clock: time);
            if (local)
            {
                // Rooms on this device, on the game's own clock; their preferences live in memory. All of
                // it is the state of the application on this host, so the host comes first.
                var store = Path.Combine(profile, "qa");
                Directory.CreateDirectory(store);
                RuntimeQA.ReadOptions(["-qa-lang", language]);
                RuntimeQA.StorePath = store;
                OnlineClient.RoomClock = () => time.Now;
            }
            host.Input = new RaylibInput();
            var app = GameApp.Boot(new Launch(platform)
            {
                Args = local ? ["-screen-width", "1440", "-screen-height", "900"] : ["-screen-width", "1440", "-screen-height", "900", "--server", server],
                DiagonalInches = phone ? 6.1 : null,
                Time = time,
                // The countdowns run with the server's rooms; the connection's waits measure the network, in real time.
                LinkTime = TimeProvider.System,
            })!;
            if (local)
            {
                app.SetPref("guide", "1");
                app.SetPref("termsAcceptedV1", "1");
                app.SetPref(app.NameKey, "Mika");
            }
            if (host.Events is EventSystem events) events.ProcessMouse = false;
            if (shotDir != null) Directory.CreateDirectory(shotDir);
            var player = new Player(host, app, time, joinFile, players, shotDir)
            {
                Local = local ? new Members(host, time, profile) : null,
                SeenFile = seenFile.Length > 0 ? seenFile : null,
                Matches = matches,
                Soak = matches > 1 ? new Soak(host) : null,
            };
            host.PreRender += player.BeforeDraw;
            // Matches played on without shots hold the in-process world's clock throughout: it moves once a
            // frame, never more than a held step, so on a loaded machine they slow down rather than miss a deadline.
            if (soak) time.Hold();
            var started = System.Diagnostics.Stopwatch.StartNew();
            app.ShowConnection();
            int exit;
            while (true)
            {
                if (!host.Step())
                {
                    exit = player.Problem("the window closed");
                    break;
                }
                player.Local?.Frame(app);
                if (player.Frame() is { } done)
                {
                    exit = done;
                    break;
                }
                if (started.Elapsed.TotalSeconds > limit)
                {
                    exit = player.Problem($"timeout on {app.screen} in round {app.round}");
                    break;
                }
            }
            // The last shot is written at the end of a frame.
            for (int i = 0; i < 3; i++) host.Step();
            app.online.Leave();
            player.Local?.Leave();
            host.Quit(exit);
            if (exit == 0 && player.Soak != null) exit = player.Soak.Verdict(matches, bound);
            Console.WriteLine($"match: {player.Shots} shots, rounds {player.Rounds}, {started.Elapsed.TotalSeconds:0.0} s, exit {exit}");
            return exit;
        }
        finally
        {
            // The rooms, their clock and the store went with the host.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The simulated members of an in-process match: they join the player's room by its code and play
    /// as the bots do; each round the player's links are set right from the members' own prompts.
    /// </summary>
    sealed class Members(Host host, TimeProvider time, string profile)
    {
        readonly List<(OnlineClient client, Inkmire.Tools.BotPlayer bot)> members = [];
        readonly Dictionary<string, string> creatures = new(StringComparer.Ordinal);
        Canvas? canvas;

        public int Wanted;

        public void Join(string code, int count)
        {
            canvas ??= host.CreateCanvas("Members");
            for (int i = members.Count; i < count; i++)
            {
                var element = new Element("Member " + (i + 1), canvas.Element);
                var client = element.AddComponent(new OnlineClient(time));
                client.Platform = PlatformServices.In(PlatformServices.FoldersUnder(Path.Combine(profile, "member" + (i + 1))), "inkmire-scenes", useKeyring: false);
                var bot = new Inkmire.Tools.BotPlayer(client, 0, false);
                client.Enter(false, new ActionRequest { name = "Guest" + (i + 1), code = code, lang = "ja" }, false);
                members.Add((client, bot));
            }
        }

        public void Frame(GameApp app)
        {
            if (Wanted > 0 && members.Count == 0 && app.online.State is { phase: "lobby", code.Length: 6 } s) Join(s.code, Wanted);
            foreach (var (client, bot) in members)
            {
                bot.Frame();
                if (client.State is { phase: "drawing", ownArtId.Length: > 0, prompt: { } prompt } m) creatures[m.ownArtId] = prompt.id;
            }
            // The player's links: every drawing to its own creature, ready before the answer goes out.
            if (app.screen == "answer" && app.online.State is { phase: "answering" } a)
            {
                app.guesses.Clear();
                foreach (var art in a.arts)
                    if (!art.mine && creatures.TryGetValue(art.id, out var id)) app.guesses.Add(new Guess { artId = art.id, creatureId = id });
            }
        }

        public void Leave()
        {
            foreach (var (client, _) in members) client.Leave();
        }
    }

    /// <summary>The tool's player: one look a frame at the page, the shot it owes and the next press.</summary>
    sealed class Player
    {
        readonly Host host;
        readonly GameApp app;
        readonly MatchTime time;
        readonly string joinFile;
        readonly int players;
        readonly string? shotDir;
        readonly HashSet<string> shot = new(StringComparer.Ordinal);
        int painted = -1;
        readonly List<string> problems = [];
        int version = -1;
        double shownAt;
        string view = "";
        bool entered, menuSeen, exitSeen, started, codeWritten, ordersSent, durationSent, replayed;
        double pressedAt;
        int pressedVersion = -1;
        string voted = "";
        int writing;

        public int Shots;
        public int Rounds;

        /// <summary>Where each written shot's page key is added as a line; none unless asked for.</summary>
        public string? SeenFile { get; init; }

        /// <summary>The matches to play one after another; the one being played (from 1).</summary>
        public int Matches { get; init; } = 1;

        int match = 1;

        /// <summary>The memory figures of a match played again and again; none for one match.</summary>
        public Soak? Soak { get; init; }

        /// <summary>The simulated members of an in-process room; none against a game server.</summary>
        public Members? Local
        {
            get => local;
            init
            {
                local = value;
                if (local != null) local.Wanted = players - 1;
            }
        }

        readonly Members? local;

        public Player(Host host, GameApp app, MatchTime time, string joinFile, int players, string? shotDir)
        {
            this.host = host;
            this.app = app;
            this.time = time;
            this.joinFile = joinFile;
            this.players = players;
            this.shotDir = shotDir;
            var shown = app.online.Error;
            app.online.Error = m =>
            {
                problems.Add("error notice: " + m);
                shown?.Invoke(m);
            };
        }

        public int Problem(string what)
        {
            Console.Error.WriteLine("match: " + what);
            return 1;
        }

        /// <summary>Looks at the frame just run; returns the exit code once the match is over.</summary>
        public int? Frame()
        {
            if (ErrorToast() is { } toast) problems.Add("error toast: " + toast);
            if (problems.Count > 0) return Problem(string.Join(" | ", problems));

            // A page that came after this frame was drawn counts from now: it shows from the next frame on.
            Notice(host.Time.Realtime);
            var current = view;
            // A shot is read once the frame it was taken in is drawn: nothing is pressed until it is written.
            if (writing > 0) return null;
            // Every round's drawing gets a scripted stroke before its shot, so each drawing sent has marks.
            if (app.screen == "drawing" && app.paint is { Locked: false } paint && painted != app.round)
            {
                painted = app.round;
                float y = 140 + 40 * app.round;
                paint.Stroke(new System.Numerics.Vector2(80, y), new System.Numerics.Vector2(430, y + 60), GameApp.Palette[9], 14);
            }
            // The page is shot in a frame about to be drawn (BeforeDraw); until then nothing is pressed.
            if (!shot.Contains(Key(current))) return null;

            var s = app.online.State;
            switch (current)
            {
                case "connect":
                    if (!entered) Click("Button 友達と遊ぶ");
                    break;
                case "friends":
                    if (!entered && Click("Button 部屋をつくる")) entered = true;
                    break;
                case "title":
                    if (entered) return Problem("the game fell back to the title");
                    break;
                case "closed":
                    return Problem("the room closed: " + s?.reason);
                case "lobby" when s is { isHost: true, phase: "lobby" } && !started:
                    Lobby(s);
                    break;
                case "room-menu":
                    menuSeen = true;
                    Click("Button 退出");
                    break;
                case "exit-confirm":
                    exitSeen = true;
                    Click("Button いいえ");
                    break;
                case "reveal" when s != null:
                    Rounds = Math.Max(Rounds, s.round);
                    Soak?.Round(match, s.round);
                    if (voted != s.code + "/" + s.round && app.page?.FindDeep("Button 次のラウンドへ")?.GetComponent<Button>() is { } vote && vote.IsInteractable())
                    {
                        voted = s.code + "/" + s.round;
                        Click("Button 次のラウンドへ");
                    }
                    break;
                case "results-last" or "results-heal" or "results-call" or "results-winner" or "book-call" or "madness-call" or "results-story":
                    // Calls and talks: a click finishes the typing, the next one goes on.
                    if (time.Now - pressedAt > 0.4)
                    {
                        pressedAt = time.Now;
                        Click("Button 次へ");
                    }
                    break;
                case "results" or "book" when pressedVersion != app.pageVersion:
                    pressedVersion = app.pageVersion;
                    if (current == "results") Click("Button 次へ");
                    else if (app.page?.FindDeep("Button 右へ") != null) Click("Button 右へ");
                    else Click("Button 本を閉じる");
                    break;
                case "results-points" when !replayed:
                    if (Rounds < (s?.rounds ?? 5)) return Problem($"the match ended after {Rounds} rounds");
                    replayed = Click("Button もう一度遊ぶ");
                    break;
                case "lobby" when replayed:
                    Soak?.AfterMatch(match);
                    if (match >= Matches) return 0;
                    NextMatch();
                    break;
            }
            return null;
        }

        // The lobby played again into starts the next match as the first started, the room's settings kept.
        void NextMatch()
        {
            match++;
            shot.Clear();
            (started, replayed, Rounds, voted, painted) = (false, false, 0, "", -1);
        }

        // The host's lobby: the code for the bots, the orders on, 30-second drawings, the menu once full, start.
        void Lobby(RoomState s)
        {
            if (!codeWritten && s.code.Length == 6 && local == null)
            {
                var part = joinFile + ".part";
                File.WriteAllText(part, s.code);
                File.Move(part, joinFile, overwrite: true);
                codeWritten = true;
                Console.WriteLine("code " + s.code);
            }
            if (app.online.Busy) return;
            if (s.difficulty != "hard")
            {
                if (!ordersSent) ordersSent = Click("Button あり");
                return;
            }
            if (s.duration != 30)
            {
                if (!durationSent) durationSent = Click("Button 30秒");
                return;
            }
            if (s.players.Length < players || !s.players.All(p => p.online)) return;
            if (app.page?.FindDeep("Button ゲームを始める")?.GetComponent<Button>() is not { } start || !start.IsInteractable()) return;
            if (!menuSeen)
            {
                app.ShowRoomMenu();
                return;
            }
            if (!exitSeen || app.confirmation != null) return;
            started = Click("Button ゲームを始める");
        }

        // The page's id for the shots: the screen id, the friends page apart from the online page and
        // the room's two dialogs by their own names.
        string View()
        {
            if (app.confirmation is { IsDestroyed: false } modal)
            {
                if (modal.FindDeep("Button 設定") != null) return "room-menu";
                if (modal.FindDeep("Button いいえ") != null) return "exit-confirm";
            }
            if (app.screen == "connect" && app.page?.FindDeep("Card 新しい部屋") != null) return "friends";
            return app.screen;
        }

        string Key(string current) => (replayed ? "again" : app.round.ToString(CultureInfo.InvariantCulture)) + "/" + current;

        /// <summary>
        /// Notes a page that was not showing at the last look, its age counted from <paramref name="at"/> on the
        /// frame clock; in process, the world's clock holds while the page's shot is owed.
        /// </summary>
        void Notice(double at)
        {
            var current = View();
            if (app.pageVersion == version && current == view) return;
            version = app.pageVersion;
            view = current;
            shownAt = at;
            Console.WriteLine($"screen {app.round}/{current}");
            if (local == null || shotDir == null) return;
            if (shot.Contains(Key(view))) time.Release();
            else time.Hold();
        }

        /// <summary>
        /// Run as a frame is about to be drawn: shoots the page once its entrance has settled, from this very
        /// frame, so a stage that moves on in the next frame cannot put another page in its picture. A page
        /// made in this frame's updates is drawn at the start of its entrance; its age is the frame time its
        /// entrance has run since, so under load the first frame whose updates carried it that far is shot.
        /// </summary>
        public void BeforeDraw()
        {
            Notice(host.Time.UnscaledTime);
            if (writing > 0) return;
            if (app.screen == "drawing" && app.paint is { Locked: false } && painted != app.round) return;
            string key = Key(view);
            if (shot.Contains(key)) return;
            // The points page's rows fade in one after another and the held points count up: it is shot once they have.
            if (host.Time.UnscaledTime - shownAt < (view == "results-points" ? PointsSettle : Settle)) return;
            Shoot(key, view);
        }

        void Shoot(string key, string current)
        {
            shot.Add(key);
            if (shotDir == null) return;
            Shots++;
            var path = Path.Combine(shotDir, string.Create(CultureInfo.InvariantCulture, $"{Shots:00}-r{app.round}-{current}.png"));
            writing++;
            // The screen is read once this frame is drawn; should the page have changed by then after all, the
            // picture is not of it, and the page is shot again if it shows again.
            int shownVersion = app.pageVersion;
            host.CaptureScreen(texture =>
            {
                writing--;
                if (app.pageVersion != shownVersion || View() != current)
                {
                    texture.Destroy();
                    shot.Remove(key);
                    Shots--;
                    Console.WriteLine($"dropped the shot of {key}: the page changed to {View()} before it was drawn");
                    return;
                }
                File.WriteAllBytes(path, texture.EncodePng());
                texture.Destroy();
                Console.WriteLine($"shot {path}");
                if (SeenFile != null) File.AppendAllText(SeenFile, key + "\n");
                time.Release();
            });
        }

        string? ErrorToast()
        {
            if (app.toast is not { IsDestroyed: false } toast) return null;
            var labels = new List<TextGraphic>();
            toast.GetComponentsInChildren(labels);
            foreach (var l in labels)
                if (l.Color == GameUI.Stamp) return l.Text;
            return null;
        }

        bool Click(string name)
        {
            var root = app.confirmation is { IsDestroyed: false } modal ? modal : app.canvas.Element;
            var target = root.FindActive(name);
            if (target != null && host.Events is EventSystem events && events.Click(target)) return true;
            Console.Error.WriteLine($"match: nothing named \"{name}\" took a click");
            return false;
        }
    }
}
