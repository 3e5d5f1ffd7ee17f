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

    /// <summary>
    /// Runs a scene routine (and the routines it yields, without frame gaps) on the application
    /// object. It stops silently before any step once the page changes or a newer scene run starts.
    /// </summary>
    public void Direct(IEnumerator routine) => StartRoutine(DirectRun(routine));

    IEnumerator DirectRun(IEnumerator routine)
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
