using System.Collections;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>The shaders of the scenes, compiled by the start-up warm-up.</summary>
    public static readonly string[] SceneShaders =
    [
        "Shaders/WallShadow", "Shaders/WallShadowCore", "Shaders/Silhouette", "Shaders/SilhouetteStack", "Shaders/WipeFade", "Shaders/RitualVeins",
        "Shaders/SealCracks", "Shaders/KeyReveal", "Shaders/InkMetal",
    ];

    /// <summary>
    /// The start-up warm-up, while the first screen waits: the sprites of the first screens painted a
    /// slice a frame (<see cref="WarmSprites"/>), then, once the first frame is shown, the talk
    /// window's icon sent to the GPU, then the scenes' shaders compiled, one a frame. The icons carry
    /// mipmaps, and the first mipmaps made in a window under a software rasteriser cost tens of
    /// milliseconds (the code that fills the smaller levels is built then), as does each shader's
    /// compiling: here rather than in a frame of a talk, a book page or a scene, and not before the
    /// first frame, which draws none of it.
    /// </summary>
    IEnumerator WarmUp()
    {
        yield return BrushArt.Warm(WarmSprites, 4);
        yield return AfterFirstFrameShown();
        if (BrushArt.Icon("next", 40)?.Texture is { } icon) Host?.Prepare(icon);
        yield return null;
        RehearseTalk();
        foreach (var name in SceneShaders)
        {
            yield return null;
            if (SceneShader(name) is { } shader) Host?.Prepare(shader);
        }
    }

    /// <summary>Whether the warm-up has laid out its unseen talk window (see <see cref="RehearseTalk"/>).</summary>
    internal bool talkRehearsed;

    /// <summary>
    /// A talk window laid out and dropped unseen, in a frame of the warm-up: the first talk of a run
    /// would otherwise compile the code of its layout (its pages broken into lines, its speaker's badge
    /// measured) in its first frame.
    /// </summary>
    void RehearseTalk()
    {
        if (root == null || root.IsDestroyed) return;
        talkRehearsed = true;
        var stage = ui.Rect(root, "Talk rehearsal", 0, 0, 1440, 900);
        stage.SetActive(false);
        var at = TalkBottom;
        ui.Message(stage, at.X, at.Y, at.Z, at.W, PresidentName, [Loc.T("今から、私の本当の姿を見せてあげる。")], 32, null);
        stage.Destroy();
    }

    /// <summary>
    /// The warm-up's requests: asks the makers for the sprites of the first screens, in the order
    /// they are first seen. The results are ignored (the makers return null while collecting).
    /// Every panel shares the one paper sprite, so the paper's sizes only document the callers.
    /// </summary>
    public static void WarmSprites()
    {
        if (!GameUI.Phone)
        {
            BrushArt.Field(720, 82, 10);
            foreach (var (w, h) in new (float, float)[] { (165, 64), (290, 60), (120, 40), (140, 60) })
            {
                BrushArt.Pill(w, h, true);
                BrushArt.Pill(w, h, false);
            }
            BrushArt.Pill(370, 56, false);
            BrushArt.Pill(173, 44, true);
            BrushArt.Pill(300, 56, false);
            BrushArt.Pill(138, 44, true);
            BrushArt.Pill(290, 56, false);
            BrushArt.Pill(133, 44, true);
        }
        BrushArt.Paper();
        BrushArt.ModalFrame();
        BrushArt.Paper(1240, 540);
        BrushArt.Paper(1240, 140);
        BrushArt.Paper();
        BrushArt.Paper(150, 628);
        BrushArt.Paper();
        BrushArt.Paper();
        BrushArt.Border(182, 666, 4);
        BrushArt.Cone(704, 774.4f);
        BrushArt.Paper(1240, 600);
        foreach (var (w, h) in new (float, float)[] { GameUI.Phone ? (160, 90) : (110, 48), (140, 60), (150, 64) })
        {
            BrushArt.Pill(w, h, true);
            BrushArt.Pill(w, h, false);
        }
        BrushArt.Paper();
        BrushArt.Paper();
    }
}
