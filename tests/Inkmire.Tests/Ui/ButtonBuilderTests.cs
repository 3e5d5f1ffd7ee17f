/*
 * Tests the buttons and panels that GameUI builds, by inspecting the element tree it leaves
 * behind: named children such as "Shadow", "Face" and "Icon", their colours and their places on
 * the page. KitScene supplies the page, the pointer and selection events and the frames, which
 * tests advance with Run and RunFor. A click goes to a button's Face, and its effect is read from
 * the callback, the recorded sound loads or the ButtonLook component, which handles tint, opacity
 * and scale.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class ButtonBuilderTests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Inactive children are searched too, and the first text found counts as the label; a button
    /// with a suffix has a second one after it.
    /// </summary>
    static TextGraphic LabelOf(Button b)
    {
        var list = new List<TextGraphic>();
        b.Element.GetComponentsInChildren(list, true);
        return list[0];
    }

    /// <summary>
    /// Size 0 means "derive it from the height"; any other size wins. The derived size does not
    /// grow in proportion: 60 gives 24, but 100 gives 30 and not 40.
    /// </summary>
    [Theory]
    [InlineData(60f, 0, 24)]
    [InlineData(100f, 0, 30)]
    [InlineData(100f, 18, 18)]
    public void ButtonFontSizeFollowsTheHeight(float h, int size, int expected)
    {
        var b = Ui.Button(scene.Page, "はじめる", 0, 0, 200, h, () => { }, size: size);
        Assert.Equal(expected, LabelOf(b).FontSize);
    }

    [Fact]
    public void ButtonIsNamedAfterItsUntranslatedLabelWithShadowFaceAndLook()
    {
        var plain = Ui.Button(scene.Page, "はじめる", 100, 200, 240, 60, () => { });
        Assert.Equal("Button はじめる", plain.Element.Name);
        Assert.Equal(new Vector4(100, 200, 240, 60), scene.Placed(plain.Element));
        // The shadow exists on plain buttons too but is switched off, so it has to be found by
        // name and checked for being active.
        Assert.False(plain.Element.Find("Shadow")!.ActiveSelf);
        Assert.True(plain.Element.Find("Face")!.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(GameUI.Cream, LabelOf(plain).Color);
        Assert.NotNull(plain.Element.GetComponent<ButtonLook>());
        // The pivot is central, so hover and press scaling works around the middle, while the
        // placement above is still given by the top left corner.
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.Element.Pivot);

        var primary = Ui.Button(scene.Page, "決める", 0, 0, 240, 60, () => { }, primary: true);
        var shadow = primary.Element.Find("Shadow")!;
        Assert.True(shadow.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0.38f), shadow.GetComponent<Image>()!.Color);
        Assert.Equal(GameUI.Ink, LabelOf(primary).Color);
    }

    /// <summary>
    /// An explicit sound beats the label, and a closing or leaving label beats primary: "戻る" plays
    /// "back" although it is primary. Of the rest, primary buttons and "参加する" confirm, and others
    /// get the plain sound.
    /// </summary>
    [Theory]
    [InlineData("閉じる", false, null, "back")]
    [InlineData("戻る", true, null, "back")]
    [InlineData("退出する", false, null, "back")]
    [InlineData("参加する", false, null, "confirm")]
    [InlineData("はじめる", true, null, "confirm")]
    [InlineData("はじめる", false, null, "button")]
    [InlineData("閉じる", false, "eye", "eye")]
    public void ClickPlaysTheLabelsSoundThenRunsTheAction(string text, bool primary, string? sound, string expected)
    {
        var device = new LoadRecorder();
        var holder = new Element("Sound");
        var player = holder.AddComponent(new MusicPlayer(device));
        int clicks = 0;
        var b = Ui.Button(scene.Page, text, 0, 0, 200, 60, () => clicks++, primary, sound: sound);
        scene.Events.Click(b.Element.Find("Face")!);
        Assert.Equal(1, clicks);
        // Only the last load counts, so anything the player loaded earlier does not matter.
        var played = device.Loads[^1];
        device.Loads.Clear();
        holder.Destroy();
        // A second player is asked for the expected effect by name and the two loaded paths are
        // compared. This way the test holds no file names and survives a change of sound files.
        var again = new LoadRecorder();
        var other = new Element("Sound").AddComponent(new MusicPlayer(again));
        other.Effect(expected);
        Assert.Equal(again.Loads[^1], played);
        other.Element.Destroy();
        // The instance is static, and the test below depends on there being none.
        MusicPlayer.Instance = null;
    }

    [Fact]
    public void WithoutAMusicPlayerOnlyTheActionRuns()
    {
        int clicks = 0;
        var b = Ui.Button(scene.Page, "閉じる", 0, 0, 200, 60, () => clicks++);
        scene.Events.Click(b.Element.Find("Face")!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NameButtonsShowTheSuffixSmaller()
    {
        var b = Ui.Button(scene.Page, "探索者（見習い）", 0, 0, 300, 100, () => { }, primary: true);
        var list = new List<TextGraphic>();
        b.Element.GetComponentsInChildren(list);
        Assert.Equal(2, list.Count);
        // The bracketed part is split off into a text of its own, in the muted form of the primary
        // label's ink.
        Assert.Equal(GameUI.InkMuted, list[1].Color);
    }

    [Fact]
    public void InkAndMenuButtons()
    {
        var ink = Ui.InkButton(scene.Page, "送る", 0, 0, 200, 60, () => { }, 26);
        Assert.Equal(GameUI.PaperInk, ink.Element.Find("Face")!.GetComponent<Image>()!.Color);
        Assert.Equal(GameUI.Cream, LabelOf(ink).Color);
        Assert.Equal(26, LabelOf(ink).FontSize);
        // Set before the menu button is built, since its label size of 40 is the one for phones.
        GameUI.Phone = true;
        var menu = Ui.MenuButton(scene.Page, "遊ぶ", 0, 100, 300, 90, () => { });
        Assert.Equal(40, LabelOf(menu).FontSize);
        Assert.NotNull(menu.Element.GetComponent<MenuFocus>());
        scene.Events.SetSelected(menu.Element);
        Assert.True(menu.Element.GetComponent<ButtonLook>()!.Focused);
        scene.Events.ClearSelection();
        Assert.False(menu.Element.GetComponent<ButtonLook>()!.Focused);
    }

    [Fact]
    public void SegmentedShowsOnlyTheSelectedFaceAndReportsChoices()
    {
        var chosen = new List<int>();
        var buttons = Ui.Segmented(scene.Page, ["甲", "乙", "丙"], 1, 0, 0, 120, 60, chosen.Add);
        Assert.Equal(3, buttons.Length);
        Assert.Equal("Button 丙", buttons[2].Element.Name);
        // Each segment is 120 wide and its button is inset by 6 on all sides: the third starts at
        // 240 + 6 and measures 108 by 48.
        Assert.Equal(new Vector4(246, 6, 108, 48), scene.Placed(buttons[2].Element));
        Assert.Equal(0f, buttons[0].Element.Find("Face")!.GetComponent<Image>()!.Color.a);
        Assert.Equal(Color.White, buttons[1].Element.Find("Face")!.GetComponent<Image>()!.Color);
        Assert.Equal(GameUI.Ink, LabelOf(buttons[1]).Color);
        scene.Events.Click(buttons[2].Element.Find("Face")!);
        Assert.Equal([2], chosen);
        // Clicking only reports the index. The highlight stays where it was, so the caller has to
        // show the new choice itself. The click also shows that a fully transparent face still
        // receives the pointer.
        Assert.Equal(0f, buttons[2].Element.Find("Face")!.GetComponent<Image>()!.Color.a);
    }

    [Fact]
    public void IconButtonTintsItsIconBySelection()
    {
        var on = Ui.IconButton(scene.Page, "目", 0, 0, 80, BrushArt.Icon("eye", 40), 40, () => { }, true);
        Assert.Equal("Button 目", on.Element.Name);
        Assert.Equal(GameUI.Ink, on.Element.Find("Icon")!.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector4(20, 20, 40, 40), scene.Placed(on.Element.Find("Icon")!));
        var look = on.Element.GetComponent<ButtonLook>()!;
        look.Set(false);
        // The tint belongs to ButtonLook, so changing the selection later recolours the icon
        // without rebuilding the button.
        Assert.Equal(GameUI.Cream, on.Element.Find("Icon")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void PaperButtonLeavesRoomAtTheRight()
    {
        var b = Ui.PaperButton(scene.Page, "古書", 0, 0, 400, 80, 3, () => { });
        var label = LabelOf(b);
        Assert.Equal(GameUI.PaperInk, label.Color);
        Assert.Equal(27, label.FontSize);
        // The label starts 24 in and is 316 wide, which keeps 400 - 24 - 316 = 60 free at the
        // right.
        Assert.Equal(new Vector4(24, 0, 316, 80), scene.Placed(label.Element));
        label.Color = GameUI.Stamp;
        // Unlike the icon above, this label is not recoloured by the look: a colour set by the
        // caller survives a change of selection.
        b.Element.GetComponent<ButtonLook>()!.Set(true);
        Assert.Equal(GameUI.Stamp, label.Color);
    }

    [Fact]
    public void ButtonLookDimsWhenNotInteractableAndScalesOnHover()
    {
        var b = Ui.Button(scene.Page, "はじめる", 0, 0, 200, 60, () => { });
        var look = b.Element.GetComponent<ButtonLook>()!;
        var group = b.Element.GetComponent<OpacityGroup>()!;
        look.OnPointerEnter(new PointerEventData());
        scene.RunFor(1);
        Assert.Equal(1.045f, look.CurrentScale, 3);
        b.Interactable = false;
        // Opacity changes within a single frame, whereas the scale eases, which is why scale
        // checks run for a second first.
        scene.Run(1);
        Assert.Equal(0.38f, group.Alpha);
        scene.RunFor(1);
        // The pointer is still over the button, but a disabled one ignores hover and returns to
        // its normal size.
        Assert.Equal(1f, look.CurrentScale, 3);
        b.Interactable = true;
        look.OnPointerDown(new PointerEventData());
        scene.RunFor(1);
        Assert.Equal(1f, group.Alpha);
        // The pointer has not left since the hover began, so this also shows that pressing takes
        // precedence over hovering.
        Assert.Equal(0.96f, look.CurrentScale, 3);
        GameUI.ReducedMotion = true;
        scene.Run(1);
        // With reduced motion the element is drawn unscaled from the next frame, although the
        // button is still held down.
        Assert.Equal(Vector2.One, b.Element.Scale);
    }

    [Fact]
    public void PanelsUseTheSharedPaperAndTheModalFrameIsSliced()
    {
        var paper = Ui.Paper(scene.Page, 0, 0, 300, 200, 5);
        Assert.Equal("Paper", paper.Name);
        Assert.Same(BrushArt.Paper(), paper.GetComponent<Image>()!.Sprite);
        // The panel is only a background and must not take clicks meant for what lies behind or
        // around it.
        Assert.False(paper.GetComponent<Image>()!.RaycastTarget);
        var edge = Ui.ModalFrame(scene.Page, 300, 200);
        Assert.Equal("Edge", edge.Element.Name);
        Assert.Equal(ImageType.Sliced, edge.Type);
    }

    /// <summary>
    /// Notes each path asked for and returns a fake clip, so the player behaves as if the sound
    /// existed. Channels come from the ordinary fake device.
    /// </summary>
    sealed class LoadRecorder : ISoundDevice
    {
        public readonly List<string> Loads = new();
        readonly FakeSoundDevice inner = new();
        public ISoundClip? Load(string path)
        {
            Loads.Add(path);
            return new FakeSoundDevice.Clip(path);
        }
        public ISoundChannel Channel(bool loop) => inner.Channel(loop);
        public void EnsureListener() { }
    }
}
