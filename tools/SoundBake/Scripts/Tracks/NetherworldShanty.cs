namespace Inkmire.Tools.SoundBake;

/// <summary>Drawing time: a swung sea shanty in D minor, accordion on top, stomps and claps under, a tuba rolling like a deck.</summary>
public static class NetherworldShanty
{
    public static Rendered Score()
    {
        var s = new Song("NetherworldShanty", 112, 4, 24) { Swing = 0.55 };
        const string verse = "Dm Dm C C Dm Dm A7 Dm";
        const string chorus = "F C Dm A7 F C A7 Dm";
        var chords = s.Progression(verse + " " + chorus + " " + verse);
        s.Add("stomp", Band.Stomp, 0.65, 0, 0.15).Pattern(0, 24, "X...x...X...x...");
        s.Add("clap", Band.Clap, 0.22, 0.2, 0.25).Pattern(4, 20, "....x.......x...");
        var tuba = s.Add("tuba", Band.Tuba, 0.55, 0, 0.1);
        Accompany.Figure(tuba, chords, "1:2 5:2", 33, 0.8);
        var acc = s.Add("accordion chords", Band.Accordion, 0.16, -0.3, 0.2);
        Accompany.Strum(acc, chords, "r:1 x:1 r:1 x:1", 55, 0.5, 0.5);
        const string v = "a4:1/2 a4:1/2 d5:1 d5:1/2 e5:1/2 f5:1 | e5:1/2 d5:1/2 c5:1 c5:2 | a4:1/2 a4:1/2 d5:1 f5:1/2 g5:1/2 a5:1 | g5:1/2 f5:1/2 e5:1 d5:1 c#5:1 | d5:1/2 e5:1/2 f5:1 e5:1/2 d5:1/2 c5:1 | a4:1 d5:1 d5:2 | e5:1/2 f5:1/2 g5:1 f5:1 e5:1 | d5:3 r:1";
        const string c = "f5:1 a5:1 a5:1/2 g5:1/2 f5:1 | e5:1 g5:1 g5:2 | f5:1/2 e5:1/2 d5:1 a5:1 d6:1 | c#6:1 a5:1 e5:2 | f5:1 a5:1 c6:1 a5:1 | g5:1 e5:1 c5:2 | e5:1/2 f5:1/2 g5:1 a5:1 c#5:1 | d5:4";
        var lead = s.Add("accordion", Band.Accordion, 0.34, 0.15, 0.25);
        lead.Line(0, v).Line(8, c).Line(16, v, 12, 0.75);
        var whistle = s.Add("whistle", Band.Whistle, 0.16, 0.35, 0.35);
        whistle.Line(8, c, 12, 0.6);
        return s;
    }
}
