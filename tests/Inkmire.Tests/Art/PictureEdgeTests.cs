using Inkmire.Engine;

namespace Inkmire.Tests.Art;

/// <summary>
/// Pictures the screens place with an edge inside the window must fade out before that edge:
/// paint that reaches it shows as a straight cut (a tentacle sliced flat, a letter clipped).
/// </summary>
public sealed class PictureEdgeTests
{
    [Flags]
    public enum Edges { Left = 1, Top = 2, Right = 4, Bottom = 8, Sides = Left | Right, Open = Left | Top | Right, All = Sides | Top | Bottom }

    /// <summary>How wide a band along an edge must stay clear: the filter of a scaled picture reaches a pixel further.</summary>
    const int Band = 2;

    /// <summary>
    /// The portraits stand on the window's foot, so only their foot may be cut; the reach stands
    /// taller than the window, its top and foot outside; logos, lettering and icons show whole.
    /// </summary>
    public static TheoryData<string, Edges> Placed()
    {
        var data = new TheoryData<string, Edges>();
        foreach (var face in Inkmire.Tools.ArtBake.Scripts.President.HumanFaces.Concat(Inkmire.Tools.ArtBake.Scripts.President.TrueFaces))
            data.Add("UI/President_" + face.Name, Edges.Open);
        data.Add("UI/President_InhumanReach", Edges.Sides);
        foreach (var lang in new[] { "ja", "en", "zh", "ko" })
        {
            data.Add("UI/Logo_" + lang, Edges.All);
            data.Add("UI/LogoPlain_" + lang, Edges.All);
            data.Add("UI/StaffRollThanks_" + lang, Edges.All);
            data.Add("UI/EndDMessage_" + lang, Edges.All);
        }
        data.Add("UI/Gear", Edges.All);
        data.Add("UI/Symbol", Edges.All);
        return data;
    }

    [Theory]
    [MemberData(nameof(Placed))]
    public void NothingIsPaintedAlongAnEdgeThatShows(string name, Edges edges)
    {
        var bytes = Resources.LoadBytes(name, Resources.ImageExtensions);
        Assert.True(bytes is not null, $"{name} is not shipped");
        var (w, h, pixels) = Png.Decode(bytes);
        var hits = new List<string>();
        void Check(Edges edge, int x0, int y0, int x1, int y1)
        {
            if (!edges.HasFlag(edge)) return;
            int count = 0, first = -1, last = -1;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    // Rows are stored from the bottom; y here counts from the top.
                    if (pixels[(h - 1 - y) * w + x].a > 0)
                    {
                        count++;
                        int along = edge is Edges.Left or Edges.Right ? y : x;
                        if (first < 0 || along < first) first = along;
                        last = Math.Max(last, along);
                    }
            if (count > 0) hits.Add($"{edge}: {count} pixels between {first} and {last}");
        }
        Check(Edges.Left, 0, 0, Band, h);
        Check(Edges.Right, w - Band, 0, w, h);
        Check(Edges.Top, 0, 0, w, Band);
        Check(Edges.Bottom, 0, h - Band, w, h);
        Assert.True(hits.Count == 0, $"{name} is cut at {string.Join("; ", hits)}");
    }
}
