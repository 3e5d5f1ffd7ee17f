using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.Scenes;

/// <summary>
/// The rehearsal of a speaker's first wall shadow, readied with the faces of a line to come: drawn
/// into a texture only (its shadow built and clipped out), over three frames, then gone with its textures, leaving the speaker's own
/// shadow to grow in as it would; once in the application, and not after a shadow was shown.
/// </summary>
public sealed class SpeakerRehearsalTests : IDisposable
{
    readonly AppFixture f = new();
    readonly GameApp app;

    public SpeakerRehearsalTests() => app = f.BootOnGalleryHub();

    public void Dispose() => f.Dispose();

    static GameApp.Beat Line(string mood) => GameApp.S("さあ、本を出して。", mood);

    // The batches of the frame last built that draw `texture` or a material named `material`, on the screen and into `target`.
    (int screen, int target) Drawn(RenderTexture target, Texture? texture = null, string? material = null)
    {
        var list = f.Host.DrawList;
        int screen = 0, into = 0;
        foreach (var pass in list.Passes)
            for (int i = pass.BatchStart; i < pass.BatchStart + pass.BatchCount; i++)
            {
                var batch = list.Batches[i];
                if ((texture == null || batch.Texture != texture) && (material == null || batch.Material?.Name != material)) continue;
                if (pass.Target == null) screen++;
                else if (pass.Target == target) into++;
            }
        return (screen, into);
    }

    [Fact]
    public void ALineToComeWithHerTrueFormRehearsesHerShadowsFirstCastInATextureAndLeavesNothing()
    {
        app.ReadyFaces([Line("true-lick")], 0);
        // Not in the frame that asks: from the frame after.
        f.Run();
        Assert.Null(app.page!.Find("Speaker rehearsal"));
        f.Run();
        var holder = app.page!.Find("Speaker rehearsal")!;
        var target = holder.GetComponent<RenderTextureView>()!.Target!;
        var portrait = holder.Find("Rehearsed speaker")!.GetComponent<RawImage>()!;
        var figure = portrait.Texture!;
        var fit = portrait.Element.GetComponent<InhumanFit>()!;
        Assert.StartsWith("President_Inhuman", figure.Name, StringComparison.Ordinal);
        Assert.Contains(figure, app.ownedTextures);
        Assert.Contains(target, app.ownedTextures);

        // Its shadow made with it, hidden until it is placed; the figure alone first, drawn around its
        // clear parts, into the texture only.
        Assert.False(fit.Shadow!.Element.ActiveSelf);
        f.Run();
        Assert.NotNull(fit.Overlay);
        Assert.NotNull(fit.Overlay!.Bare);
        var (onScreen, inTexture) = Drawn(target, figure);
        Assert.Equal(0, onScreen);
        Assert.True(inTexture > 0);
        Assert.Equal((0, 0), Drawn(target, material: "Wall shadow"));
        Assert.False(fit.Shadow!.Element.ActiveSelf);

        // Then its shadow placed over its clear parts with its middle, built and drawn nowhere; then all of it dropped.
        var shadowed = fit.Shadow!;
        f.Run();
        Assert.NotNull(shadowed.Bare);
        Assert.NotEmpty(fit.Core!.Parts);
        Assert.Equal((0, 0), Drawn(target, material: "Wall shadow"));
        Assert.Equal((0, 0), Drawn(target, material: "Wall core"));
        Assert.Equal((0, 0), Drawn(target, figure));
        Assert.True(holder.IsDestroyed);
        Assert.True(figure.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.DoesNotContain(figure, app.ownedTextures);
        Assert.DoesNotContain(target, app.ownedTextures);
        Assert.False(InhumanFit.CastIn(f.Host));

        // The speaker's own shadow grows in from faint, as the first one shown does.
        app.Talk(["さあ、本を出して。"], null, GameApp.TalkBottom, moods: ["true-lick"]);
        f.Run(2);
        var shadow = app.talk!.Find("Speaker")!.GetComponent<InhumanFit>()!.Shadow!;
        Assert.True(shadow.Color.a < 0.05f, $"alpha {shadow.Color.a}");
        Assert.True(InhumanFit.CastIn(f.Host));
        Assert.Empty(app.SpeakerRehearsal(["true-lick"]));
    }

    [Fact]
    public void OnlyAFirstTrueFormIsRehearsedOnceAndNotAfterAShadowWasShown()
    {
        // Human faces cast no shadow.
        Assert.Empty(app.SpeakerRehearsal(["open", "evil-human", "lick"]));
        Assert.NotEmpty(app.SpeakerRehearsal(["open", "true"]));

        // Readied twice on a page: the first rehearses, the second does nothing.
        app.ReadyFaces([Line("true")], 0);
        app.ReadyFaces([Line("true-reach")], 0);
        f.Run(2);
        Assert.Single(app.page!.Children, c => c.Name == "Speaker rehearsal");
        f.Run(3);
        Assert.Null(app.page!.Find("Speaker rehearsal"));
        Assert.Empty(app.SpeakerRehearsal(["true"]));

        // In another application, a talk that has shown her shadow has run its code already.
        using var other = new AppFixture();
        var second = other.BootOnGalleryHub();
        second.Talk(["一。"], null, GameApp.TalkBottom, moods: ["true-reach"]);
        other.Run(2);
        Assert.Empty(second.SpeakerRehearsal(["true-reach"]));
    }

    [Fact]
    public void APageLeftDuringTheRehearsalTakesItWithItAndTheNextPageRehearsesAgain()
    {
        app.ReadyFaces([Line("true-lick")], 0);
        f.Run(3);
        var holder = app.page!.Find("Speaker rehearsal")!;
        var target = holder.GetComponent<RenderTextureView>()!.Target!;
        var figure = holder.Find("Rehearsed speaker")!.GetComponent<RawImage>()!.Texture!;
        app.Begin("gallery-hub");
        app.talkLayer = app.ui.Rect(app.page!, "Story layer", 0, 0, 1440, 900);
        f.Run(3);
        Assert.True(holder.IsDestroyed);
        Assert.True(figure.IsDestroyed);
        Assert.True(target.IsDestroyed);
        Assert.False(InhumanFit.CastIn(f.Host));

        app.ReadyFaces([Line("true-lick")], 0);
        f.Run(2);
        Assert.NotNull(app.page!.Find("Speaker rehearsal"));
        f.Run(2);
        Assert.Null(app.page!.Find("Speaker rehearsal"));
        Assert.Empty(app.SpeakerRehearsal(["true-lick"]));
    }
}
