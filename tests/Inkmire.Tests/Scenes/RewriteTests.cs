/*
 * Plays app.RewriteRun on a disabled choice button and counts the frames until its callback, which
 * adds to calls. Open builds the talk window by hand and must come first in a test, because the
 * app, talk and button are null until then; the run is started through app.Direct and stepped
 * frame by frame. The expected counts are the scene's stage lengths added up, so a changed length
 * shows in several tests.
 */
using Inkmire.Engine;
using Inkmire.Tests.App;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Scenes;

/// <summary>The refusal rewritten into agreeing: its veil, the eyes cut-in, the typed red label, on the fixed 1/60 s clock.</summary>
public sealed class RewriteTests : IDisposable
{
    readonly AppFixture f = new();
    GameApp app = null!;
    Element talk = null!;
    Button button = null!;
    RawImage? speaker;
    int calls;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Shade comes first and the speaker, if asked for, second; the tests rely on that order when
    /// they check where the veil goes in. The button is disabled after a frame, so the scene starts
    /// from a choice that can no longer be pressed.
    /// </summary>
    void Open(string lang = "ja", bool withSpeaker = true, bool withLabel = true)
    {
        app = f.BootOnGalleryHub(lang, storyLayer: false);
        talk = app.talk = app.ui.Rect(app.page!, "Talk", 0, 0, 1440, 900);
        app.ui.Box(talk, "Shade", 0, 0, 1440, 900, Color.Clear);
        if (withSpeaker)
        {
            speaker = app.ui.Rect(talk, "Speaker", 400, 100, 600, 780).AddComponent<RawImage>();
            speaker.Color = new Color(0.8f, 0.8f, 0.8f, 1);
        }
        button = app.ui.Button(talk, "協力しない", 500, 400, 440, 90, () => { }, false, 36);
        if (!withLabel)
        {
            var labels = new List<TextGraphic>();
            button.Element.GetComponentsInChildren(labels, true);
            foreach (var l in labels) l.Element.Destroy();
        }
        f.Run();
        button.Interactable = false;
    }

    TextGraphic Label()
    {
        var labels = new List<TextGraphic>();
        button.Element.GetComponentsInChildren(labels, true);
        // Destroyed labels are passed over, and a button with none left makes First throw.
        return labels.First(l => !l.Element.IsDestroyed);
    }

    /// <summary>
    /// The four channels' differences are summed, so 1e-4 is the limit for the colour as a whole.
    /// </summary>
    static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"Expected {expected}, got {actual}.");

    int Run(int limit = 1000) => f.FramesUntil(() => calls != 0, limit);

    [Theory]
    [InlineData("ja", "協力する")]
    [InlineData("en", "Help her")]
    public void TheRefusalIsRetypedInRedAsAgreeing(string lang, string written)
    {
        Open(lang);
        app.Direct(app.RewriteRun(button, () => calls++));
        var veil = talk.Find("Rewrite veil")!;
        Assert.Equal(speaker!.Element.SiblingIndex + 1, veil.SiblingIndex);
        Assert.True(veil.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(MusicPlayer.Pool.None, app.storyPool);
        f.Run(60);
        Assert.Equal(0.5f, veil.GetComponent<Image>()!.Color.a, 5);
        Near(new Color(0.2f, 0.19f, 0.21f, 1), speaker.Color);
        var cut = talk.Find("Eyes cut-in")!;
        Assert.Equal(["Black", "Band", "Edge top", "Edge bottom"], cut.Children.Select(c => c.Name));
        // The strip runs from 0.223 to 0.777 across, centred on the picture, and takes in 6% of
        // its height.
        Assert.Equal(new Engine.Rect(0.223f, 0.7786f, 0.554f, 0.0606f), cut.Find("Band")!.GetComponent<RawImage>()!.UvRect);
        Assert.Equal(121, cut.Find("Edge top")!.AnchoredPosition.Y);
        f.Run(72);
        Assert.True(cut.IsDestroyed);
        Assert.Equal(app.Face("evil-human"), speaker.Texture);
        f.Run(30 + 30);
        var label = Label();
        var typed = new List<string>();
        // Samples the label before stepping, so a prefix held for 10 frames is counted 10 times:
        // 40 samples for 協力する and 80 for Help her, whose space takes its 10 frames as well.
        for (int i = 0; i < written.Length * 10; i++)
        {
            typed.Add(label.Text);
            f.Run();
        }
        var steps = typed.Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, written.Length).Select(i => written[..i]), steps);
        Assert.All(steps, s => Assert.Equal(10, typed.Count(t => t == s)));
        Assert.Equal(GameApp.RewriteInk, label.Color);
        Assert.Equal(GameUI.Stamp, button.TargetGraphic!.Color);
        Assert.Equal(48 + 42 + 24, Run());
        Assert.Equal(1, calls);
        Assert.Equal(written, Label().Text);
        Assert.Equal(0f, veil.GetComponent<Image>()!.Color.a);
        Near(new Color(0.8f, 0.8f, 0.8f, 1), speaker.Color);
        f.Run(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void UnderReducedMotionEachCharacterTakesAFrame()
    {
        Open();
        GameUI.ReducedMotion = true;
        app.Direct(app.RewriteRun(button, () => calls++));
        // The stages of 60, 30 and 42 frames around the typing drop to 24 here, while the waits of
        // 72, 30 and 48 stay. Typing takes 4 frames instead of 40.
        f.Run(24 + 72 + 30 + 24);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(Label().Text);
            f.Run();
        }
        Assert.Equal(["協", "協力", "協力す", "協力する"], seen);
        Assert.Equal(48 + 24 + 24, Run());
    }

    [Fact]
    public void WithoutTheEyesFaceLabelOrSpeakerTheSceneStillRuns()
    {
        f.MissingPictures.Add("UI/President_Evil");
        Open(withSpeaker: false, withLabel: false);
        app.Direct(app.RewriteRun(button, () => calls++));
        Assert.Equal(1, talk.Find("Rewrite veil")!.SiblingIndex);
        f.Run(60);
        Assert.Equal(["Black"], talk.Find("Eyes cut-in")!.Children.Select(c => c.Name));
        // Counted from frame 60, so the two 60s cancel and 216 remain. Against a run with a label,
        // the 30 frames before the typing and the typing itself fall away.
        Assert.Equal(72 + 30 + 48 + 42 + 24 - 60 + 60, Run());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WithoutATalkWindowTheChapterGoesOnAtOnce()
    {
        Open();
        app.talk = null;
        app.Direct(app.RewriteRun(button, () => calls++));
        // No frame has run since Direct, so the callback must come from within it.
        Assert.Equal(1, calls);
    }
}
