using System.Collections;
using Inkmire.Engine;

namespace Inkmire;

// Stand-ins until the key lift lands: what the shell, the match and the gallery call of it already.
public sealed partial class GameApp
{
    /// <summary>
    /// The lift of a drawing off its page. The stand-in draws no shadow copies and no motes: it ends
    /// at once, or with <paramref name="hold"/> idles until it is stopped.
    /// </summary>
    public IEnumerator Lift(RawImage? picture, Texture? texture, bool hold)
    {
        while (hold) yield return null;
    }
}
