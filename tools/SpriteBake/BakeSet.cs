namespace Inkmire.Tools.SpriteBake;

/// <summary>
/// The keys of the pre-rendered baked set: the tileable substitutes that let one small sprite serve
/// every size, the one-per-process sprites, and the large or frequent sprites of the first screens.
/// </summary>
public static class BakeSet
{
    /// <summary>Border thicknesses the screens draw.</summary>
    private static readonly float[] borderThicknesses = [2, 3, 4, 7, 8];
    /// <summary>Underline heights the screens draw.</summary>
    private static readonly float[] swooshHeights = [10, 12, 14, 16];

    public static IReadOnlyList<string> Keys()
    {
        var keys = new List<string>();
        foreach (var h in BrushArt.StripHeights)
            foreach (var solid in new[] { true, false })
            {
                keys.Add(BrushArt.Key("pill-slice {0} {1}", h, solid));
                keys.Add(BrushArt.Key("block-slice {0} {1}", h, solid));
            }
        keys.Add(BrushArt.Key("field-slice {0}", 10));
        foreach (var t in borderThicknesses) keys.Add(BrushArt.Key("border-slice {0}", t));
        keys.Add("slot-slice");
        keys.Add("frame-slice");
        keys.Add(BrushArt.Key("stamp-slice {0}", true));
        keys.Add(BrushArt.Key("stamp-slice {0}", false));
        foreach (var h in swooshHeights) keys.Add(BrushArt.Key("swoosh-strip {0}", h));
        keys.Add("fade-strip");
        foreach (var kind in BrushArt.IconKinds) keys.Add("icon-base " + kind);
        keys.Add("paper slice");
        keys.Add("artwork paper");
        keys.Add(BrushArt.FieldSpec(144, 144, 18).Key);
        keys.Add(BrushArt.DiscSpec(256, 0).Key);
        keys.Add(BrushArt.ConeSpec(704, 774.4f).Key);
        keys.Add(BrushArt.ConeSpec(700, 700).Key);
        return keys;
    }

    /// <summary>One sample of every sized maker that the baked set serves only through a substitute, for the contact sheet.</summary>
    public static IReadOnlyList<string> Samples()
    {
        var keys = new List<string>
        {
            BrushArt.PillSpec(240, 64, true).Key, BrushArt.PillSpec(240, 64, false).Key,
            BrushArt.BlockSpec(200, 60, true).Key, BrushArt.BlockSpec(200, 60, false).Key,
            BrushArt.FieldSpec(300, 82, 10).Key, BrushArt.BorderSpec(200, 120, 4).Key,
            BrushArt.SlotSpec(200, 100).Key, BrushArt.FrameSpec(160).Key,
            BrushArt.StampSpec(120, 120, true).Key, BrushArt.StampSpec(120, 120, false).Key,
            BrushArt.SwooshSpec(260, 16).Key, BrushArt.FadeSpec(100, 64).Key,
            BrushArt.BarSpec(300, 20).Key, BrushArt.DiscSpec(40, 3).Key, BrushArt.DiscSpec(11, 2).Key,
            BrushArt.RoundSpec(80, true).Key, BrushArt.RoundSpec(80, false).Key, BrushArt.RoundLineSpec(80).Key,
            BrushArt.RingSpec(44, 11).Key, BrushArt.RingSpec(13, 3).Key,
            BrushArt.ConeSpec(260, 900).Key, BrushArt.ContractGlowSpec().Key,
        };
        foreach (var kind in BrushArt.IconKinds) keys.Add(BrushArt.IconSpec(kind, 48).Key);
        return keys;
    }
}
