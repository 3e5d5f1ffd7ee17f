using System.Collections;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the cutscene runner, the key lift and the ending book pages land: what the shell,
// the match and the gallery call of them already.
public sealed partial class GameApp
{
    /// <summary>The scene-run generation: raised by every scene run started and by the end of the story staging; only the newest run advances.</summary>
    public int endDGeneration;

    /// <summary>An ending scene is building a book page: the creature page leaves out its live effects.</summary>
    public bool buildingEndingPage;

    /// <summary>The ending record shows the president's page, so the book lists it meanwhile.</summary>
    public bool endingListsThoth;

    /// <summary>Starts <see cref="RunEnding"/> over a scene routine on the frame scheduler.</summary>
    public void Direct(IEnumerator routine) => StartRoutine(RunEnding(routine));

    /// <summary>
    /// Steps a scene routine (and the routines it yields, without frame gaps). It stops silently
    /// before any step once the page changes or a newer scene run starts or the story staging ends.
    /// A stand-in of the cutscene runner.
    /// </summary>
    public IEnumerator RunEnding(IEnumerator routine)
    {
        int version = pageVersion;
        int generation = ++endDGeneration;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (true)
        {
            if (version != pageVersion || generation != endDGeneration || stack.Count == 0) yield break;
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }

    /// <summary>An eased change over time; a stand-in that draws the end state at once.</summary>
    public IEnumerator Ease(float seconds, Action<float> draw, bool smooth = true)
    {
        draw(1);
        yield break;
    }

    /// <summary>A real-time wait; a stand-in that ends at once.</summary>
    public IEnumerator Hold(float seconds)
    {
        yield break;
    }

    /// <summary>A wait for a click; a stand-in that ends at once.</summary>
    public IEnumerator WaitClick(Element parent, float limit)
    {
        yield break;
    }

    /// <summary>The silver key's rewind scene; a stand-in that ends at once.</summary>
    public IEnumerator RewindKeyRun()
    {
        yield break;
    }

    /// <summary>
    /// The way out of an ending record: a stand-in that clears <see cref="storyBookEnding"/> and puts
    /// up the chapter end's own leave button.
    /// </summary>
    public void EndingExit(Action leave)
    {
        storyBookEnding = false;
        LeaveButton("タイトルに戻る", leave);
    }

    /// <summary>The close-up on the speaking true form; a stand-in that frames nothing.</summary>
    public void TrueClose(Element talkRoot, bool push) { }

    /// <summary>Starts loading the push-back pictures; a stand-in that loads nothing.</summary>
    public void PreloadPushBack() { }

    /// <summary>
    /// The lift of a drawing off its page. The stand-in draws no shadow copies and no motes: it ends
    /// at once, or with <paramref name="hold"/> idles until it is stopped.
    /// </summary>
    public IEnumerator Lift(RawImage? picture, Texture? texture, bool hold)
    {
        while (hold) yield return null;
    }

    /// <summary>
    /// A piece of the book spread at (x, y, w, h): <paramref name="texture"/> (the spread picture when
    /// null) showing, unless given, the part of the spread (60, 118, 1300, 760) under the piece. With
    /// <paramref name="spineRight"/> it hinges on its top-right corner, so it narrows toward its right edge.
    /// </summary>
    public RawImage SpreadPiece(Element parent, string name, float x, float y, float w, float h, bool spineRight,
        Texture? texture = null, Engine.Rect? uv = null)
    {
        var image = ui.Rect(parent, name, x, y, w, h).AddComponent<RawImage>();
        image.Texture = texture ?? Picture("UI/GallerySpread");
        image.RaycastTarget = false;
        image.UvRect = uv ?? new Engine.Rect((x - 60) / 1300f, 1 - (y + h - 118) / 760f, w / 1300f, h / 760f);
        if (spineRight)
        {
            image.Element.Pivot = new Vector2(1, 1);
            image.Element.AnchoredPosition = new Vector2(x + w, -y);
        }
        return image;
    }
}
