/*
 * Drives a fixed pool of small images as drifting lights. Setup creates the images and their
 * records, and Update then moves and tints them from one shared clock of unscaled time. A record's
 * start is a moment on that clock, so its age is clock minus start. When the age reaches its life,
 * Respawn rewrites the same record in place and no element is created or removed.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Glowing motes born inside an area that rise, sway and fade out, reborn for as long as their stage lives.</summary>
public sealed class SealMotes : Component
{
    public sealed class Mote
    {
        public Image? image;
        public Vector2 from;
        public float start, life, rise, size;
    }

    public readonly List<Mote> motes = [];
    public Rect area;
    public float clock;
    public Color Tint;
    public float Intensity;

    /// <summary>
    /// Images begin fully transparent, and births are spread over the three seconds before clock 0,
    /// so the motes do not pulse in step.
    /// </summary>
    public void Setup(Element parent, Rect area, Color tint, int count, float intensity)
    {
        this.area = area;
        Tint = tint;
        Intensity = intensity;
        var sprite = BrushArt.Cone(24, 24);
        for (int i = 0; i < count; i++)
        {
            var e = new Element("Seal mote");
            e.SetParent(parent, false);
            e.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24));
            var image = e.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = new Color(0, 0, 0, 0);
            image.RaycastTarget = false;
            motes.Add(Respawn(new Mote { image = image }, SharedRandom.Range(-3f, 0f)));
        }
    }

    /// <summary>Gives <paramref name="m"/> a new life born at <paramref name="at"/>.</summary>
    public Mote Respawn(Mote m, float at)
    {
        float x = SharedRandom.Range(area.X, area.X + area.Width);
        float y = SharedRandom.Range(area.Y, area.Y + area.Height);
        m.life = SharedRandom.Range(1.8f, 3.4f);
        m.rise = SharedRandom.Range(120f, 320f);
        m.size = SharedRandom.Range(8f, 22f);
        m.from = new Vector2(x, y);
        m.start = at;
        return m;
    }

    protected override void Update()
    {
        clock += Host?.Time.UnscaledDeltaTime ?? 0;
        for (int i = 0; i < motes.Count; i++)
        {
            var m = motes[i];
            // A destroyed image is skipped but its record stays in the list, which keeps the index
            // i, and so the sway phase, of the others unchanged.
            if (m.image is not { IsDestroyed: false } image) continue;
            // Life is at least 1.8, so the division is defined. Born at -1 with life 2, a mote is
            // at p = 0.5 when the clock reads 0.
            float p = (clock - m.start) / m.life, a;
            if (p >= 1)
            {
                Respawn(m, clock);
                p = 0;
                a = 0;
            }
            else a = Intensity * MathF.Sin(p * MathF.PI);
            // Area y counts downward from the parent's top edge while anchored y counts upward,
            // hence the negation: from.Y 200, rise 120 and p 0.5 give -140.
            image.Element.AnchoredPosition = new Vector2(m.from.X + 10 * MathF.Sin((clock + i) * 1.3f), -(m.from.Y - m.rise * p));
            image.Element.SizeDelta = new Vector2(m.size, m.size);
            image.Color = Tint with { a = GameUI.ReducedMotion ? 0 : 0.9f * a };
        }
    }
}
