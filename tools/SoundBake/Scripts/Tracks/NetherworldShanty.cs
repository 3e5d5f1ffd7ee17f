namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Drawing time: a swung sea shanty in D minor, accordion on top, stomps and claps under, a tuba
/// rolling like a deck. Verse, chorus and the verse up high; then the deck calms: the stomps drop
/// out, the tuba holds long notes and a whistle sings the chorus in B flat over rocking accordion;
/// the crew comes back in for a full chorus and the verse as it began, ready to go round again.
/// </summary>
public static class NetherworldShanty
{
    const string Verse = "Dm Dm C C Dm Dm A7 Dm";
    const string Chorus = "F C Dm A7 F C A7 Dm";
    const string Calm = "Bb F Gm Dm Bb F Gm A7";
    const string V = "a4:1/2 a4:1/2 d5:1 d5:1/2 e5:1/2 f5:1 | e5:1/2 d5:1/2 c5:1 c5:2 | a4:1/2 a4:1/2 d5:1 f5:1/2 g5:1/2 a5:1 | g5:1/2 f5:1/2 e5:1 d5:1 c#5:1 | d5:1/2 e5:1/2 f5:1 e5:1/2 d5:1/2 c5:1 | a4:1 d5:1 d5:2 | e5:1/2 f5:1/2 g5:1 f5:1 e5:1 | d5:3 r:1";
    const string C = "f5:1 a5:1 a5:1/2 g5:1/2 f5:1 | e5:1 g5:1 g5:2 | f5:1/2 e5:1/2 d5:1 a5:1 d6:1 | c#6:1 a5:1 e5:2 | f5:1 a5:1 c6:1 a5:1 | g5:1 e5:1 c5:2 | e5:1/2 f5:1/2 g5:1 a5:1 c#5:1 | d5:4";
    const string Sung = "d5:1 f5:1 f5:1/2 eb5:1/2 d5:1 | c5:1 f5:1 f5:2 | d5:1/2 c5:1/2 bb4:1 d5:1 g5:1 | f5:1 d5:1 a4:2 | d5:1 f5:1 bb5:1 f5:1 | a5:1 f5:1 c5:2 | bb4:1/2 c5:1/2 d5:1 g5:1 f5:1 | e5:2 c#5:2";

    public static Rendered Score()
    {
        var s = new Song("NetherworldShanty", 112, 4, 48) { Swing = 0.55 };
        var chords = s.Progression(Verse + " " + Chorus + " " + Verse + " " + Calm + " " + Chorus + " " + Verse);
        var stomp = s.Add("stomp", Band.Stomp, 0.65, 0, 0.15).Pattern(0, 24, "X...x...X...x...").Pattern(32, 16, "X...x...X...x...");
        stomp.Pattern(31, 1, "........x.x.x.x.", 60, 0.7);
        s.Add("clap", Band.Clap, 0.22, 0.2, 0.25).Pattern(4, 20, "....x.......x...").Pattern(32, 16, "....x.......x...");
        s.Add("shaker", Band.Shaker, 0.12, -0.4, 0.3).Pattern(24, 8, "x.x.x.x.x.x.x.x.", 60, 0.5);
        var tuba = s.Add("tuba", Band.Tuba, 0.55, 0, 0.1);
        Accompany.Figure(tuba, chords.Where(c => c.beat < 24 * 4 || c.beat >= 32 * 4), "1:2 5:2", 33, 0.8);
        Accompany.Figure(tuba, chords.Where(c => c.beat >= 24 * 4 && c.beat < 32 * 4), "1:4", 33, 0.7);
        var acc = s.Add("accordion chords", Band.Accordion, 0.16, -0.3, 0.2);
        Accompany.Strum(acc, chords.Where(c => c.beat < 24 * 4 || c.beat >= 32 * 4), "r:1 x:1 r:1 x:1", 55, 0.5, 0.5);
        Accompany.Strum(acc, chords.Where(c => c.beat >= 24 * 4 && c.beat < 32 * 4), "x:3/2 x:3/2 x:1", 55, 0.45, 0.9);
        var lead = s.Add("accordion", Band.Accordion, 0.34, 0.15, 0.25);
        lead.Line(0, V).Line(8, C).Line(16, V, 12, 0.75).Line(32, C, 0, 0.9).Line(40, V);
        var whistle = s.Add("whistle", Band.Whistle, 0.16, 0.35, 0.35);
        whistle.Line(8, C, 12, 0.6);
        whistle.Line(24, Sung, 12, 0.85);
        whistle.Line(32, C, 12, 0.5);
        return s;
    }
}
