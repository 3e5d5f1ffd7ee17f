using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Ending C's portrait: the player's drawing of her on a paper sheet, its flash in front of her
// figure that binds her, the sheet held before her speaking portrait, and the wipe that takes her
// true form away and leaves her human face.
public sealed partial class GameApp
{
    /// <summary>The creature page of her portrait.</summary>
    public const string ThothPageId = "ent_thoth_alhazred";

    const float PortraitSheetH = 520f, PortraitSheetW = 520f * 334 / 414;

    /// <summary>The portrait's picture: the story drawing, else her newest saved page; none when neither exists.</summary>
    public Texture? PortraitTexture() => StoryTexture() ?? EndingLoad(LatestWork(ThothPageId));

    /// <summary>The portrait sheet under <paramref name="parent"/>, centred at the top; returns the drawing's picture, or none (building nothing) without <paramref name="drawn"/>.</summary>
    public RawImage? PortraitArt(Element parent, Texture? drawn)
    {
        if (drawn == null) return null;
        var sheet = StaffSheet(parent, "Portrait sheet", 720 - PortraitSheetW / 2, 58, PortraitSheetH);
        var entry = Array.Find(prompts, p => p.id == ThothPageId);
        return KeySheetContents(sheet.Element, entry, drawn, PortraitSheetW, PortraitSheetH);
    }

    /// <summary>
    /// What the binding and the revert after it show, readied ahead (see <see cref="Ahead"/>) before the
    /// drawing that comes between: her panicking true form and human face, the revert's wipe shader,
    /// and the sheet's paper decoded (sent by the binding's frame that first shows it, with the drawing).
    /// </summary>
    public SceneNeeds PortraitBindNeeds => new()
    {
        Faces = ["true-panic", "panic"], Shaders = ["Shaders/WipeFade"], Decoded = ["UI/GalleryPapersPlain"],
        // The absorption after the hold streams copies of her panicking figure's shadow.
        Outlined = [("true-panic", FigureTile, true)],
    };

    /// <summary>Act: her portrait flashes up in front of her figure and binds her.</summary>
    public void PortraitBind(Action next) => Direct(PortraitBindRun(next));

    /// <summary>The binding: the true-form room with its "Portrait" anchor, her panicking figure and the sheet flashing up before it.</summary>
    public IEnumerator PortraitBindRun(Action next)
    {
        CloseStageTalk();
        TrueBackdrop("BackdropTalk");
        if (endDStage is { IsDestroyed: false } stage) ui.Rect(stage, "Portrait", 680, 480, 80, 80);
        ShowEndCFigure("true-panic");
        var figure = endCFigure is { IsDestroyed: false } f ? f : null;
        OpacityGroup? group = null;
        if (figure != null)
        {
            var appearance = ui.Rect(figure, "Portrait appearance", 0, 0, 1440, 900);
            group = EndingGroup(appearance);
            group.Alpha = 0;
            if (PortraitArt(appearance, PortraitTexture()) == null) group = null;
        }
        if (figure == null || group == null)
        {
            next();
            yield break;
        }
        yield return Ease(0.12f, p => group.Alpha = p, true);
        music?.Effect("story-portrait", 0.55f, true, 1f);
        ShakeOnce(figure, 8, 0.22f);
        var flash = ui.Box(figure, "Portrait flash", -1000, -1000, 3440, 2900, new Color(1f, 0.97f, 0.9f, 0.5f));
        flash.RaycastTarget = false;
        yield return Ease(0.22f, p => flash.Color = new Color(1f, 0.97f, 0.9f, 0.5f * (1 - p)), true);
        flash.Element.Destroy();
        yield return Hold(0.12f);
        next();
    }

    /// <summary>Stage hook of her line that she cannot move: the close-up, and the sheet standing just in front of her portrait.</summary>
    public void PortraitHold(Element talkRoot)
    {
        TrueClose(talkRoot, false);
        if (LiveChild(talkRoot, "Speaker") is not { } speaker) return;
        var holder = ui.Rect(talkRoot, "Portrait", 0, 0, 1440, 900);
        holder.SetSiblingIndex(speaker.SiblingIndex + 1);
        PortraitArt(holder, PortraitTexture());
    }

    /// <summary>
    /// Lays her face of <paramref name="mood"/> over the "Speaker" of <paramref name="talkRoot"/> and
    /// wipes it away, revealing the speaker's own picture; at once without the wipe's shader or under
    /// reduced motion. Returns at once; the wipe outlives the page.
    /// </summary>
    public void Unbind(Element talkRoot, string mood)
    {
        if (LiveChild(talkRoot, "Speaker") is not { } speaker) return;
        var over = EndingImage(speaker, "True form", Face(mood), 0, 0, 0, 0);
        Stretch(over.Element);
        over.Element.AddComponent<InhumanFit>();
        var shader = SceneShader("Shaders/WipeFade");
        if (shader == null || GameUI.ReducedMotion)
        {
            over.Element.SetActive(false);
            over.Element.Destroy();
            return;
        }
        var material = new Material(shader) { Name = "True form wipe" };
        over.Element.AddComponent<EndingMaterialOwner>().Material = material;
        over.Material = material;
        var reveal = new Material(shader) { Name = "Human reveal" };
        reveal.SetFloat("_Invert", 1);
        reveal.SetFloat("_Cut", -0.1f);
        speaker.AddComponent<EndingMaterialOwner>().Material = reveal;
        if (speaker.GetComponent<RawImage>() is { } own) own.Material = reveal;
        material.SetFloat("_Cut", -0.1f);
        music?.Effect("story-seal", 0.2f, true, 1f);
        StartRoutine(UnbindRun(over.Element, material, reveal));
    }

    /// <summary>The wipe: over 2.2 s the cut rises from −0.1 to 1.12 on both materials still alive, then the laid-over face goes.</summary>
    public IEnumerator UnbindRun(Element over, Material material, Material revealMaterial)
    {
        double t = 0;
        while (true)
        {
            float p = Math.Clamp((float)(t / 2.2), 0f, 1f);
            float cut = 1.22f * p - 0.1f;
            if (!material.IsDestroyed) material.SetFloat("_Cut", cut);
            if (!revealMaterial.IsDestroyed) revealMaterial.SetFloat("_Cut", cut);
            if (t + TimeSlack >= 2.2) break;
            yield return null;
            t += FrameSeconds;
        }
        if (!over.IsDestroyed) over.Destroy();
    }
}
