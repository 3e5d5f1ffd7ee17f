/*
 * Covers the GameUI builders that take input or hold content: sliders, text and code fields,
 * scroll areas and framed artwork. The slider tests call the pointer handlers directly with window
 * positions, where y runs upwards from the bottom of the 900-unit window, so y 780 is 120 down the
 * page. The code field tests select the field through the scene's event system and run frames,
 * because its text, caret and colours are checked as they stand after an update.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class InputBuilderTests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void SliderTrackAndKnobHaveMinimumSizes()
    {
        var slider = Ui.Slider(scene.Page, 100, 100, 400, 40, 0.5f, _ => { });
        var root = slider.Element;
        Assert.Equal(10, root.Find("Track")!.Size.Y);
        Assert.Equal(new Vector2(28, 28), root.Find("Knob")!.Size);
        Assert.Equal(GameUI.Cream.WithAlpha(0.22f), root.Find("Track")!.GetComponent<Image>()!.Color);
        // The middle of the 400-unit slider is 200; taking off half of the 28-unit knob gives 186,
        // which centres the knob on the value.
        Assert.Equal(186, root.Find("Knob")!.AnchoredPosition.X);
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void SliderReadsThePointerClampedAndNotifies()
    {
        var values = new List<float>();
        var slider = Ui.Slider(scene.Page, 100, 100, 400, 40, 0.25f, values.Add);
        // Building a slider with a starting value must not notify.
        Assert.Empty(values);
        int released = 0;
        slider.Released = () => released++;
        // The slider spans x 100 to 500. A press at 50 clamps to 0, a drag to 300 gives 200 / 400,
        // and one to 900 clamps to 1.
        slider.OnPointerDown(new PointerEventData { Position = new Vector2(50, 780) });
        slider.OnDrag(new PointerEventData { Position = new Vector2(300, 780) });
        slider.OnDrag(new PointerEventData { Position = new Vector2(900, 780) });
        slider.OnPointerUp(new PointerEventData());
        Assert.Equal([0f, 0.5f, 1f], values);
        Assert.Equal(1, released);
        var narrow = Ui.Slider(scene.Page, 100, 200, 40, 40, 0, values.Add);
        // The width is taken away after building. A press half a unit past the left edge still
        // reads 0.5, so the reading divides by a width of at least 1.
        narrow.Element.SizeDelta = new Vector2(0, 40);
        narrow.OnPointerDown(new PointerEventData { Position = new Vector2(100.5f, 680) });
        Assert.Equal(0.5f, values[^1]);
    }

    [Fact]
    public void ASliderWithNoWidthBuildsAndReadsWithoutDividingByZero()
    {
        var values = new List<float>();
        var slider = Ui.Slider(scene.Page, 100, 100, 0, 40, 0.5f, values.Add);
        Assert.Equal(0, slider.Element.Find("Track")!.Size.X);
        Assert.Equal(0.5f, slider.Value);
        slider.OnPointerDown(new PointerEventData { Position = new Vector2(100.5f, 780) });
        // The press reads the value the slider already had and is still reported: a notification
        // does not depend on a change.
        Assert.Equal([0.5f], values);
    }

    [Fact]
    public void TextInputHasTextPlaceholderLimitAndKeyboardHook()
    {
        var field = Ui.Input(scene.Page, "名無し", "名前", 100, 100, 500, limit: 12);
        Assert.Equal("Input 名前", field.Element.Name);
        Assert.Equal("名無し", field.Text);
        Assert.Equal(12, field.CharacterLimit);
        Assert.Same(Ui.Sans, field.TextComponent!.Font);
        Assert.Equal(GameUI.Muted, field.Placeholder!.Color);
        Assert.Equal(new Color(0.85f, 0.85f, 0.85f, 1), field.Colors.pressedColor);
        // The text area is inset by 26.2 at each side of the 500-unit field, leaving 447.6. Near
        // allows for the float error in these fractions.
        KitScene.Near(new Vector4(126.2f, 107, 447.6f, 48), scene.Placed(field.TextComponent.Element));
        Assert.Equal("名前", field.Element.GetComponent<SteamGamepadKeyboard>()!.Description);
    }

    /// <summary>
    /// Full-width forms fold to ASCII and small letters to capitals. '\0' is the answer for a
    /// rejected character, as for the hyphen, the space and letters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData('a', 'A')]
    [InlineData('Z', 'Z')]
    [InlineData('\uFF17', '7')]
    [InlineData('\uFF41', 'A')]
    [InlineData('-', '\0')]
    [InlineData('ü', '\0')]
    [InlineData('あ', '\0')]
    [InlineData(' ', '\0')]
    public void CodeInputFoldsAndFiltersCharacters(char typed, char accepted) =>
        Assert.Equal(accepted, GameUI.CodeCharacter(typed));

    [Fact]
    public void CodeInputBuildsBoxesAndTypesThroughTheFilter()
    {
        var field = Ui.CodeInput(scene.Page, "部屋コード", 100, 100, 6, 76, 12, GameUI.Cream, GameUI.Stamp);
        var root = field.Element;
        Assert.Equal("Input 部屋コード", root.Name);
        Assert.Equal(6, field.CharacterLimit);
        // Six boxes of 76 with five gaps of 12 make 516, and each box is 1.3 times as high as it
        // is wide.
        KitScene.Near(new Vector4(100, 100, 6 * 76 + 5 * 12, 76 * 1.3f), scene.Placed(root));
        Assert.Equal(6, root.Children.Count(c => c.Name == "Box"));
        Assert.Equal(new Vector2(5, 55), root.Find("Caret")!.Size);
        scene.Events.SetSelected(root);
        // The hyphen is dropped and the full-width letter folded, so four typed characters leave
        // three.
        Input.State.Type("ab-ｃ");
        scene.Run(2);
        Assert.Equal("ABC", field.Text);
        // The IME is off only while the field is selected; clearing the selection below must hand
        // it back to Auto.
        Assert.Equal(ImeCompositionMode.Off, Input.ImeCompositionMode);
        var letters = root.Children.Where(c => c.Name == "Text").Select(c => c.GetComponent<TextGraphic>()!).ToList();
        Assert.Equal("A", letters[0].Text);
        Assert.Equal(65, letters[0].FontSize);
        root.GetComponent<CodeBoxes>()!.Masked = true;
        scene.Run(1);
        Assert.Equal("●", letters[2].Text);
        Assert.Equal(39, letters[2].FontSize);
        // Masking covers typed characters only, so an empty box stays blank.
        Assert.Equal("", letters[3].Text);
        scene.Events.ClearSelection();
        scene.Run(1);
        Assert.Equal(ImeCompositionMode.Auto, Input.ImeCompositionMode);
        Assert.False(root.Find("Caret")!.ActiveSelf);
    }

    [Fact]
    public void FullCodePulsesTheLastBoxAndShowsNoCaret()
    {
        var field = Ui.CodeInput(scene.Page, "部屋コード", 0, 0, 3, 60, 10, GameUI.Cream, GameUI.Stamp);
        // Three characters fill the three boxes, so there is no next box for the caret to stand
        // in.
        field.Text = "AB1";
        scene.Events.SetSelected(field.Element);
        bool caretSeen = false, pulsed = false;
        // The pulse and the caret vary with time, so a second of frames is watched: one changed
        // frame proves the pulse, one caret frame fails the test, and the first box must hold its
        // colour throughout.
        for (int i = 0; i < 60; i++)
        {
            scene.Run(1);
            caretSeen |= field.Element.Find("Caret")!.ActiveSelf;
            var boxes = field.Element.Children.Where(c => c.Name == "Box").Select(c => c.GetComponent<Image>()!.Color).ToList();
            pulsed |= boxes[2] != GameUI.Cream;
            Assert.Equal(GameUI.Cream, boxes[0]);
        }
        Assert.False(caretSeen);
        Assert.True(pulsed);
    }

    [Fact]
    public void ScrollContentIsNeverShorterThanTheView()
    {
        var content = Ui.Scroll(scene.Page, 0, 0, 400, 300, 100);
        // The requested height of 100 is raised to the view's 300, while the strip below keeps its
        // 1200 because that exceeds the view's 400.
        Assert.Equal(new Vector2(400, 300), content.Size);
        // The content sits in a masked viewport, and that in the scroll view, hence two parents
        // up.
        var view = content.Parent!.Parent!.GetComponent<ScrollView>()!;
        Assert.True(view.Vertical);
        Assert.False(view.Horizontal);
        Assert.Equal(35, view.ScrollSensitivity);
        Assert.NotNull(content.Parent!.GetComponent<RectMask>());
        var strip = Ui.HScroll(scene.Page, 0, 0, 400, 300, 1200);
        Assert.Equal(new Vector2(1200, 300), strip.Size);
        var hview = strip.Parent!.Parent!.GetComponent<ScrollView>()!;
        Assert.Equal(0, hview.ScrollSensitivity);
        Assert.False(hview.Vertical);
        Assert.Equal("Scroll", strip.Parent!.Parent!.Name);
    }

    [Fact]
    public void ArtworkShowsThePaperColourBehindTheDrawing()
    {
        var texture = new Texture(4, 4);
        var art = Ui.Artwork(scene.Page, texture, 10, 10, 300);
        var frame = art.Element.Parent!;
        Assert.Equal("Frame", frame.Name);
        Assert.Equal(PaintSurface.PaperColor, frame.GetComponent<Image>()!.Color);
        Assert.NotNull(frame.GetComponent<ShapeMask>());
        Assert.Same(texture, art.Texture);
        var framed = Ui.Artwork(scene.Page, texture, 400, 10, 300, framed: true, paperEdge: false, paperColor: GameUI.Cream);
        var backing = framed.Element.Parent!.Find("Backing")!;
        // The backing is inset by 6 on each side: 400 + 6, 10 + 6, and 300 - 12 for the size.
        Assert.Equal(new Vector4(406, 16, 288, 288), scene.Placed(backing));
        Assert.Equal(GameUI.Cream, backing.GetComponent<RawImage>()!.Color);
        Assert.NotNull(framed.Element.Parent!.Find("Brush frame"));
    }
}
