/*
 * Checks that device events arriving faster than frames are neither lost nor merged, and that the
 * window library's callbacks can be found by name. Events go into an InputState, or into a
 * UiFixture for a whole button click, and each later frame takes what it may from the queue. A
 * button or key changes at most once in a frame, so a quick tap is spread over two. The ELF tests
 * are separate: they look up symbols in the shipped library and in files that hold none.
 */
using System.Numerics;

namespace Inkmire.Engine.Tests;

/// <summary>What the devices reported between two frames reaches the frames whole and in order.</summary>
public class DeviceEventTests
{
    /// <summary>
    /// BeginFrame comes first so that the last frame's edges are gone before ApplyQueued brings in
    /// new ones.
    /// </summary>
    static void Frame(InputState s)
    {
        s.BeginFrame();
        s.ApplyQueued();
    }

    // Each step is the state the frames see: d down, u up, with '+' for the frame's edge.
    static string Read(InputState s, Func<InputState, bool> held, Func<InputState, bool> went, Func<InputState, bool> came) =>
        (held(s) ? "d" : "u") + (went(s) || came(s) ? "+" : "");

    /// <summary>
    /// A repeated press, as in "ddu", or a release of a button already up, as in "u", changes
    /// nothing and so gets no frame or edge.
    /// </summary>
    [Theory]
    [InlineData("du", "d+ u+ u")]
    [InlineData("dudu", "d+ u+ d+ u+ u")]
    [InlineData("ddu", "d+ u+ u")]
    [InlineData("u", "u u u")]
    [InlineData("d", "d+ d d")]
    public void EveryChangeOfAButtonBetweenTwoFramesIsAFrameOfItsOwnInOrder(string events, string frames)
    {
        var s = new InputState();
        foreach (var e in events) s.MouseButtonEvent(MouseButton.Left, e == 'd');
        var seen = new List<string>();
        for (int i = 0; i < frames.Split(' ').Length; i++)
        {
            Frame(s);
            seen.Add(Read(s, x => x.GetMouseButton(MouseButton.Left), x => x.GetMouseButtonDown(MouseButton.Left), x => x.GetMouseButtonUp(MouseButton.Left)));
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void AKeyTappedBetweenFramesIsDownForOneFrameAndOtherKeysKeepTheirOwnPace()
    {
        var s = new InputState();
        s.KeyEvent(Key.Enter, true);
        s.KeyEvent(Key.A, true);
        // Enter has already changed in the coming frame, so its release waits for the next one,
        // while A goes down at once instead of queueing behind it.
        s.KeyEvent(Key.Enter, false);
        Frame(s);
        Assert.True(s.GetKeyDown(Key.Enter));
        Assert.True(s.GetButtonDown("Submit"));
        Assert.True(s.GetKeyDown(Key.A));
        Frame(s);
        Assert.True(s.GetKeyUp(Key.Enter));
        Assert.True(s.GetKey(Key.A));
        Assert.Equal(0, s.PendingDeviceEvents);
    }

    [Fact]
    public void EveryCharacterTypedBetweenTwoFramesArrivesInOrder()
    {
        var s = new InputState();
        const string typed = "ゆっくり入力しなくても全部の文字が届きますように😀!";
        // A character outside the basic plane takes two chars in the string but is one event, so
        // the pair is joined into a code point and the index moves past its second half.
        for (int i = 0; i < typed.Length; i++)
            s.CharacterEvent(char.IsSurrogatePair(typed, i) ? char.ConvertToUtf32(typed[i], typed[++i]) : typed[i]);
        Frame(s);
        Assert.Equal(typed, s.InputString);
        Frame(s);
        Assert.Equal("", s.InputString);
    }

    [Fact]
    public void ATapInsideOneStepOfTheHeadlessHostPressesAButton()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var button = ui.Box("button", 0, 0, 100, 100).AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        ui.MoveTo(UiFixture.Screen(0, 0));
        // Both events come from the device inside one step, before the frame reads the mouse.
        ui.Input.MouseButtonEvent(MouseButton.Left, true);
        ui.Input.MouseButtonEvent(MouseButton.Left, false);
        ui.Frames();
        // The first frame sees only the press; the click comes with the release in the second, and
        // the idle frames after it must not repeat it.
        Assert.Equal(0, clicks);
        ui.Frames();
        Assert.Equal(1, clicks);
        ui.Frames(3);
        Assert.Equal(1, clicks);
    }
}

/// <summary>The window host reaches the window library's own event callbacks through its symbol table.</summary>
public class ElfSymbolTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void TheShippedWindowLibraryNamesTheFunctionsTheHostHooks()
    {
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback"];
        var found = ElfSymbols.Find(Library, names);
        // Both sides are sorted because the order of the result isn't part of the check; each name
        // must be found, and nothing else returned.
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
        Assert.Equal(found.Values.Count, found.Values.Distinct().Count());
    }

    [Fact]
    public void AFileThatIsNotAnElfLibraryGivesNothing()
    {
        var path = Path.Combine(Path.GetTempPath(), "not-elf-" + Guid.NewGuid().ToString("N"));
        // The file starts like an ELF library but holds only zeros after that, so recognising the
        // signature isn't enough. The lookup must return an empty result here and for a missing
        // path, without throwing.
        File.WriteAllBytes(path, [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[100]]);
        try
        {
            Assert.Empty(ElfSymbols.Find(path, ["InitWindow"]));
            Assert.Empty(ElfSymbols.Find(path + ".missing", ["InitWindow"]));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
