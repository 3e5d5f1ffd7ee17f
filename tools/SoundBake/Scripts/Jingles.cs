namespace Inkmire.Tools.SoundBake;

/// <summary>The reveal jingles: two short flourishes of the theme's head, one for odd rounds and one for even, each landing on a chord.</summary>
public static class Jingles
{
    /// <summary>Odd rounds: celesta and pizzicato climb the D minor triad to a held chord with a cymbal swell.</summary>
    public static Rendered RevealOdd()
    {
        var s = new Song("RevealOdd", 132, 4, 2) { TailSeconds = 0.2, RoomSize = 0.75 };
        var celesta = s.Add("celesta", Band.Celesta, 0.45, 0.2, 0.35);
        celesta.Line(0, "a4:1/2 d5:1/2 e5:1/2 f5:1/2 a5:2 | d5+f5+a5+d6:3 r:1");
        var pizz = s.Add("pizzicato", Band.Pizz, 0.4, -0.2, 0.3);
        pizz.Line(0, "d3:1/2 a3:1/2 d4:1/2 f4:1/2 a4:2 | d3+a3:3 r:1");
        var strings = s.Add("strings", Band.Strings, 0.25, 0, 0.4);
        strings.Line(0, "r:2 a3+d4+f4:2 | d4+f4+a4:2 r:2");
        s.Add("cymbal", new Drum(Drum.Kind.Crash, 0.8), 0.2, 0.3, 0.3).Note(4, 1, 60, 0.7);
        s.Add("timpani", Band.Timpani, 0.4, 0, 0.3).Note(4, 1, "d2", 0.9);
        return s;
    }

    /// <summary>Even rounds: the answer, a falling then rising music-box figure in F major with a glockenspiel spark.</summary>
    public static Rendered RevealEven()
    {
        var s = new Song("RevealEven", 132, 4, 2) { TailSeconds = 0.2, RoomSize = 0.75 };
        var box = s.Add("music box", Band.MusicBox, 0.45, 0.2, 0.35);
        box.Line(0, "c6:1/2 a5:1/2 f5:1/2 c5:1/2 e5:1/2 g5:1/2 c6:1 | f5+a5+c6+f6:3 r:1");
        var pizz = s.Add("pizzicato", Band.Pizz, 0.4, -0.2, 0.3);
        pizz.Line(0, "f3:1 c4:1 c3:1 g3:1 | f3+c4:3 r:1");
        var strings = s.Add("strings", Band.Strings, 0.25, 0, 0.4);
        strings.Line(0, "r:2 c4+e4+g4:2 | c4+f4+a4:2 r:2");
        s.Add("glock", Band.Glock, 0.25, 0.35, 0.35).Note(4, 1, "f6", 0.8).Note(4.5, 1, "c7", 0.5);
        s.Add("timpani", Band.Timpani, 0.4, 0, 0.3).Note(4, 1, "f2", 0.9);
        return s;
    }
}
