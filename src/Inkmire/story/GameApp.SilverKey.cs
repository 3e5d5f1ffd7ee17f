using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// The silver key: rewind to the ruler chapter's choice and answer again, or, once both first
// endings are seen, switch the timeline straight to the other answer's result.
public sealed partial class GameApp
{
    /// <summary>The silver key menu: rewind, the timeline switch once both first endings are seen, cancel.</summary>
    public void ShowKeyMenu()
    {
        var buttons = new List<(string, Action?)> { ("時を巻き戻す", ReChoose) };
        if (Seen("endA") && Seen("endB")) buttons.Add(("結果だけを選んで時間軸を切り替える", ShowTimelineMenu));
        buttons.Add(("キャンセル", null));
        music?.Effect("story-metal", 0.2f, true, 1f);
        StoryDialog(KeyGuideLine("ネクロノミコンの銀の鍵のページから銀の鍵を使い、エンド分岐をやり直すことができる。", "使い、"), [.. buttons]);
    }

    /// <summary>The timeline choice: the current one named, both endings offered (the current one switches all the same).</summary>
    public void ShowTimelineMenu()
    {
        var current = Unbroken(EndingDisplayTitle(Timeline == "B" ? EndBTitle : EndATitle));
        StoryDialog(Loc.F("今の時間軸: {0}", current),
        [
            (EndingDisplayTitle(EndATitle), () => Direct(SwitchTimelineRun("A"))),
            (EndingDisplayTitle(EndBTitle), () => Direct(SwitchTimelineRun("B"))),
            ("キャンセル", null),
        ]);
    }

    /// <summary>The timeline switch: the rewind scene, then the new timeline, the title and a notice.</summary>
    public IEnumerator SwitchTimelineRun(string timeline)
    {
        if (talkLayer is not { IsDestroyed: false }) talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        yield return RewindKeyRun();
        Timeline = timeline;
        storyPool = MusicPlayer.Pool.None;
        ClearStoryScene();
        CloseTalk();
        ShowTitle();
        Notice(Loc.F("{0}の時間軸に切り替えました。", EndingDisplayTitle(timeline == "B" ? EndBTitle : EndATitle)), false);
    }

    /// <summary>Rewinds to the ruler chapter's choice, on a quiet gallery entrance.</summary>
    public void ReChoose()
    {
        ShowGalleryHub(null, true);
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        StartRoutine(RunEnding(RewindChoiceRun()));
    }

    /// <summary>The rewind scene, then the re-asked choice.</summary>
    public IEnumerator RewindChoiceRun()
    {
        yield return RewindKeyRun();
        ReChooseAfterRewind();
    }

    /// <summary>The ruler chapter's choice asked again, this time of the player's own will.</summary>
    public void ReChooseAfterRewind()
    {
        storyRechosen = true;
        ShowGalleryHub(null, true);
        if (page?.GetComponent<PageIntro>() is { } intro)
        {
            if (page.GetComponent<OpacityGroup>() is { } group) group.Alpha = 1;
            intro.Destroy();
        }
        talkLayer = ui.Rect(page!, "Talk layer", 0, 0, 1440, 900);
        storyShowsGallery = false;
        PrepareStoryScene();
        storyReplay = false;
        storyCommit = null;
        storySpeakerX = 720;
        storyPool = MusicPlayer.Pool.StoryTrue;
        music?.Play(MusicPlayer.Pool.StoryTrue);
        Beat[] beats =
        [
            S(ReChooseAsk, "true-reach"),
            new()
            {
                Line = ReChooseNarration, Narrate = true, Mood = "true-reach", Window = () => TalkBottom,
                Stage = BottomNarration, Then = RulerChoice,
            },
        ];
        Play(beats, 0, pageVersion, () => CloseTalk());
        StartRoutine(RunEnding(RevealKeyChoice()));
    }

    public const string ReChooseAsk = "ねえ、{0}。今度こそ、あなた自身の意思で答えて。私に協力してくれるわよね？";
    public const string ReChooseNarration = "今の自分には、部長の支配にあらがえるだけの力がある。どちらの道も、自分の意思で選べそうだ。";

    /// <summary>Uncovers the re-asked choice: a black cover wiped away as "_Cut" rises; without the shader the choice shows at once.</summary>
    public IEnumerator RevealKeyChoice()
    {
        if (Shader.Find("Shaders/KeyReveal") is not { } shader || talkLayer is not { IsDestroyed: false } layer) yield break;
        var holder = ui.Rect(layer, "Key choice reveal", 0, 0, 1440, 900);
        var picture = ui.Rect(holder, "Cover", 0, 0, 1440, 900).AddComponent<RawImage>();
        picture.Element.AddComponent<ViewportFill>().Setup(root.Parent ?? root, Canvas.DefaultReferenceSize);
        picture.Texture = Texture.White;
        picture.Color = new Color(0, 0, 0, 1);
        picture.RaycastTarget = true;
        var material = new Material(shader) { Name = "Key choice reveal" };
        picture.Element.AddComponent<EndingMaterialOwner>().Material = material;
        picture.Material = material;
        material.SetFloat("_Cut", -0.1f);
        yield return Ease(2.2f, t => material.SetFloat("_Cut", Math.Clamp(t, 0, 1) * 1.2f - 0.1f), false);
        holder.SetActive(false);
        holder.Destroy();
    }
}
