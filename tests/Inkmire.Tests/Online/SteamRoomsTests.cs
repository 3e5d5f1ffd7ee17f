/*
 * Tests the store layer with no store running: `SteamRooms` is booted either bare, where it must
 * give neutral answers, or with a `TestStore` as its client, which records what it is told. The
 * instance and its holder are static, as is the gamepad flag, so the constructor and `Dispose`
 * clear them around each test. Some tests go through an `OnlineClient` or a `SteamGamepadKeyboard`
 * to see how those callers use the answers.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>The store integration: neutral answers, invite codes, and what callers do with other answers.</summary>
public sealed class SteamRoomsTests : IDisposable
{
    /// <summary>
    /// Answers with fixed values and keeps what it receives. Invite codes are listed in order,
    /// including blank ones, and the keyboard's callback is stored so that a test can play the
    /// player's typing later.
    /// </summary>
    sealed class TestStore : IStoreClient
    {
        public bool Ready { get; set; }
        public string SelfKey => "76561198000000000";
        public string PersonaName => "Persona";
        public string? GameLanguage => "en";
        public bool CanOpenProfile => true;
        public readonly List<string> Codes = [];
        public Action<string>? Keyboard;
        public string? KeyboardDescription;
        public uint KeyboardLimit;
        public void SetInviteCode(string code) => Codes.Add(code);
        public void QueueAchievements(IReadOnlyList<string> ids) { }
        public void OpenProfile(string steamId) { }
        public string FilterName(string name) => name.Replace("bad", "***");
        public bool ShowGamepadKeyboard(string description, string value, uint limit, Action<string> done)
        {
            KeyboardDescription = description;
            KeyboardLimit = limit;
            Keyboard = done;
            return true;
        }
    }

    /// <summary>
    /// Forgetting beforehand too keeps an instance booted elsewhere in the process from reaching
    /// the first test.
    /// </summary>
    public SteamRoomsTests() => SteamRooms.Forget();

    public void Dispose()
    {
        SteamRooms.Forget();
        GameUI.GamepadConnected = false;
    }

    /// <summary>
    /// `Boot` can be called repeatedly: the second call returns the same instance on the same
    /// holder and adds no second component.
    /// </summary>
    [Fact]
    public void BootMakesOneInstanceOnOnePersistentObject()
    {
        var first = SteamRooms.Boot();
        var holder = SteamRooms.Holder;
        Assert.Same(first, SteamRooms.Boot());
        Assert.Same(holder, SteamRooms.Holder);
        Assert.Equal("Steam", holder!.Name);
        Assert.Same(first, SteamRooms.Instance);
        Assert.Single(holder.Components);
    }

    [Fact]
    public void WithoutAStoreClientEveryAnswerIsNeutral()
    {
        var store = SteamRooms.Boot();
        bool raised = false;
        store.JoinCodeRequested += _ => raised = true;
        Assert.False(store.Ready);
        Assert.Equal("", store.SelfKey);
        Assert.Equal("", store.PersonaName);
        Assert.Equal("", store.PendingCode);
        Assert.Null(store.GameLanguage);
        Assert.False(store.CanOpenProfile);
        Assert.Equal("bad name", store.FilterName("bad name"));
        // False tells the caller that no keyboard was shown, and the callback must then not be
        // called.
        Assert.False(store.ShowGamepadKeyboard("d", "v", 1, _ => Assert.Fail("never called")));
        store.SetInviteCode("ROOM01");
        store.QueueAchievements(["a"]);
        store.OpenProfile("1");
        Assert.False(raised);
    }

    /// <summary>
    /// The code is the first word after the first "+connect", with any run of spaces skipped. A
    /// missing code, another switch, an empty line or null gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("/opt/game/inkmire +connect ABC123", "ABC123")]
    [InlineData("game   +connect    XYZ789   -windowed", "XYZ789")]
    [InlineData("+connect ONE111 +connect TWO222", "ONE111")]
    [InlineData("+connect", "")]
    [InlineData("game +connect ", "")]
    [InlineData("game -connect ABC123", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void InviteCodeIsThePartAfterConnect(string? line, string expected) =>
        Assert.Equal(expected, SteamRooms.InviteCode(line));

    [Fact]
    public void AReadyStoreFiltersEveryNameAndFollowsTheInviteCode()
    {
        using var f = new OnlineFixture();
        var store = SteamRooms.Boot();
        var answers = new TestStore { Ready = true };
        // Set before the client accepts any room, since names are filtered as a state is accepted.
        store.Client = answers;
        var client = f.Client();
        client.Attach(new FakeLink(client));
        client.Accept(new RoomState
        {
            code = "ROOM01", phase = "reveal", revision = 1,
            players = [new PlayerView { name = "bad guy" }],
            arts = [new ArtView { authorName = "badly", guessedBy = ["ok", "bad"] }, new ArtView { authorName = "x", guessedBy = null! }],
        });
        Assert.Equal("*** guy", client.State!.players[0].name);
        Assert.Equal("***ly", client.State.arts[0].authorName);
        Assert.Equal(["ok", "***"], client.State.arts[0].guessedBy);

        client.Accept(new RoomState { code = "ROOM01", phase = "closed", revision = 2 });
        client.Accept(new RoomState { code = "RAND01", phase = "lobby", random = true, revision = 1 });
        client.Disconnect();
        // Only the open room's code is offered for invites. The closed room, the random lobby,
        // despite its code "RAND01", and the disconnect each leave the invite blank.
        Assert.Equal(["ROOM01", "", "", ""], answers.Codes);
    }

    /// <summary>
    /// Booted without a client, the store is not ready, and the same name that the test above sees
    /// masked comes through unchanged.
    /// </summary>
    [Fact]
    public void ANeutralStoreLeavesNamesAsTheyArrive()
    {
        using var f = new OnlineFixture();
        SteamRooms.Boot();
        var client = f.Client();
        client.Accept(new RoomState { code = "ROOM01", players = [new PlayerView { name = "bad guy" }] });
        Assert.Equal("bad guy", client.State!.players[0].name);
    }

    static (InputField field, SteamGamepadKeyboard keyboard, List<string> ended) Field(int limit)
    {
        var element = new Element("Field");
        var field = element.AddComponent<InputField>();
        field.CharacterLimit = limit;
        field.Text = "old";
        var ended = new List<string>();
        // Added after the starting text is set, so `ended` holds only what the keyboard causes.
        field.OnEndEdit.AddListener(ended.Add);
        var keyboard = element.AddComponent<SteamGamepadKeyboard>();
        keyboard.Setup(field, "部屋コード");
        return (field, keyboard, ended);
    }

    /// <summary>
    /// A gamepad is connected, so the keyboard is asked for, but the bare store declines; the field
    /// must keep its text and report no finished edit.
    /// </summary>
    [Fact]
    public void SelectingAFieldWithTheNeutralStoreLeavesItAsItWas()
    {
        SteamRooms.Boot();
        GameUI.GamepadConnected = true;
        var (field, keyboard, ended) = Field(6);
        keyboard.OnSelect(new EventData());
        Assert.Equal("old", field.Text);
        Assert.Empty(ended);
    }

    [Fact]
    public void TheStoresKeyboardTypesIntoTheFieldAndEndsTheEdit()
    {
        var answers = new TestStore();
        SteamRooms.Boot().Client = answers;
        var (field, keyboard, ended) = Field(0);

        // Without a gamepad, selecting the field must not ask the store for a keyboard.
        keyboard.OnSelect(new EventData());
        Assert.Null(answers.Keyboard);

        GameUI.GamepadConnected = true;
        keyboard.OnSelect(new EventData());
        Assert.Equal("部屋コード", answers.KeyboardDescription);
        // The field's limit of 0 reaches the store as 1, the smallest limit it is given here.
        Assert.Equal(1u, answers.KeyboardLimit);
        // Plays the player confirming the text: one call both fills the field and reports the end
        // of the edit, once.
        answers.Keyboard!("NEW123");
        Assert.Equal("NEW123", field.Text);
        Assert.Equal(["NEW123"], ended);
    }
}
