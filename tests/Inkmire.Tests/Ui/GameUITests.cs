/*
 * Exercises GameUI's palette, phone and desktop value pairs, gamepad probe and language fonts,
 * then the builders that place elements under a parent. xUnit makes a new instance for each test,
 * so each one gets its own KitScene; disposing it puts back the input state and clears the static
 * Phone flag. The builders run on the scene's Japanese kit, and positions are read through
 * scene.Placed in page units with y downwards.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

public sealed class GameUITests : IDisposable
{
    readonly KitScene scene = new();
    GameUI Ui => scene.Ui;

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(false, 10f, 10)]
    [InlineData(true, 20f, 20)]
    public void LayoutPairsFollowThePhoneFlag(bool phone, float f, int i)
    {
        GameUI.Phone = phone;
        Assert.Equal(f, GameUI.P(10f, 20f));
        Assert.Equal(i, GameUI.P(10, 20));
    }

    [Fact]
    public void PaletteHoldsTheNamedColours()
    {
        Assert.Equal(new Color32(0x23, 0x1A, 0x1F, 255), GameUI.Ink.To32());
        Assert.Equal(new Color32(0xF4, 0xED, 0xDF, 255), GameUI.Cream.To32());
        Assert.Equal(new Color32(0xA8, 0x31, 0x4F, 255), GameUI.Stamp.To32());
        Assert.Equal(new Color32(0x08, 0x14, 0x16, 255), GameUI.Deep.To32());
        Assert.Equal(GameUI.PaperMuted, GameUI.InkMuted);
        Assert.Equal(GameUI.Lumen, GameUI.Self);
        Assert.Equal(0.55f, GameUI.Shade.a);
        // The low byte pair is blue and the middle one green: 0x80 is 128, and 128 / 255 is
        // 0.5019608.
        Assert.Equal(new Color(1, 0.5019608f, 0), GameUI.Hex(0xFF8000));
    }

    [Fact]
    public void GamepadProbeRunsAtMostOnceASecond()
    {
        // The probe's answer is static and outlives a scene, so it is forgotten first. The read
        // below caches "no pad"; at 0.5 s that answer still stands, and at 1.1 s the probe runs
        // again and sees the new name.
        GameUI.ResetGamepadProbe();
        Assert.False(GameUI.GamepadConnected);
        Input.State.JoystickNames.Add("pad");
        scene.RunFor(0.5);
        Assert.False(GameUI.GamepadConnected);
        scene.RunFor(0.6);
        Assert.True(GameUI.GamepadConnected);
        Input.State.JoystickNames.Clear();
        GameUI.ResetGamepadProbe();
    }

    [Fact]
    public void EveryLanguageHasFontsAndBookIsSans()
    {
        foreach (var language in new[] { "ja", "en", "zh", "ko" })
        {
            var kit = GameUI.ForLanguage(language);
            Assert.NotNull(kit.Hand);
            Assert.NotNull(kit.Latin);
            Assert.NotNull(kit.Voice);
            Assert.Same(kit.Book, kit.Sans);
        }
        var zh = GameUI.ForLanguage("zh");
        Assert.Same(zh.OnlineName, zh.Sans);
    }

    [Fact]
    public void AuthorFontFallsBackWhenSansLacksACharacter()
    {
        var sans = Ui.Sans!;
        // Looks in the Thai block for a character the face lacks. First throws if the face has
        // them all, so the test needs such a gap.
        int missing = Enumerable.Range(0x0E00, 0x7F).First(c => !sans.HasCharacter(c));
        Assert.Same(Ui.Sans, Ui.AuthorFont("かいぶつ"));
        Assert.Same(Ui.Sans, Ui.AuthorFont(null));
        Assert.Same(Ui.OnlineName, Ui.AuthorFont("a" + (char)missing));
    }

    [Fact]
    public void RectsAreplacedFromTheParentsTopLeft()
    {
        var r = Ui.Rect(scene.Page, "R", 100, 50, 200, 80);
        var t = Ui.Tilted(scene.Page, "T", 100, 50, 200, 80, 0);
        Assert.Equal(new Vector4(100, 50, 200, 80), scene.Placed(r));
        Assert.Equal(scene.Placed(r), scene.Placed(t));
        Assert.Equal(new Vector2(0, 1), r.Pivot);
        var turned = Ui.Tilted(scene.Page, "T", 100, 50, 200, 80, 90);
        // The turn is about the centre, (200, 90): a 200 × 80 box becomes 80 × 200, with its left
        // edge at 200 - 40 and its top at 90 - 100. Rounding drops the rotation's float error.
        Assert.Equal(new Vector4(160, -10, 80, 200), Vector4.Round(scene.Placed(turned)));
    }

    [Fact]
    public void BoxesAndSpritesCatchNoHits()
    {
        var box = Ui.Box(scene.Page, "B", 0, 0, 10, 10, GameUI.Stamp);
        Assert.Equal(GameUI.Stamp, box.Color);
        Assert.False(box.RaycastTarget);
        var sprite = Ui.Sprite(scene.Page, "S", BrushArt.ModalFrame(), 0, 0, 120, 40);
        Assert.Equal(Color.White, sprite.Color);
        Assert.False(sprite.RaycastTarget);
        Assert.Equal(ImageType.Tiled, sprite.Type);
        var none = Ui.Sprite(scene.Page, "N", null, 0, 0, 10, 10, GameUI.Muted);
        Assert.Null(none.Sprite);
        Assert.Equal(GameUI.Muted, none.Color);
    }

    [Fact]
    public void FitShrinksButNeverGrows()
    {
        // The label's own size, 40, becomes the upper limit of the fit and 14 the lower.
        var t = Ui.Fit(Ui.Label(scene.Page, "長い見出し", 0, 0, 100, 40, 40));
        Assert.True(t.BestFit);
        Assert.Equal(14, t.MinSize);
        Assert.Equal(40, t.MaxSize);
    }

    [Fact]
    public void WiredButtonsDarkenWhenPressedAndClick()
    {
        int clicks = 0;
        var image = Ui.Box(scene.Page, "W", 0, 0, 10, 10, Color.White);
        var button = Ui.Wire(image, () => clicks++);
        Assert.Equal(new Color(0.86f, 0.86f, 0.84f, 1), button.Colors.pressedColor);
        Assert.Equal(Color.White, button.Colors.highlightedColor);
        Assert.Equal(Color.White, button.Colors.disabledColor);
        Assert.Same(image, button.TargetGraphic);
        scene.Events.Click(image.Element);
        Assert.Equal(1, clicks);
    }
}
