/*
 * Throws pieces up from just outside the two lower corners and moves them by simple per-frame
 * physics. Burst creates the pieces under this element and lays them out with a zero-length step;
 * after that Update feeds unscaled frame time to Advance, which moves, turns and fades them. One
 * clock, t, serves the whole burst for start delays, fading and the end, and Burst does not reset
 * it.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Confetti flying up from both lower corners and falling, for 3.4 s; then its element is destroyed. None under reduced motion.</summary>
public sealed class Confetti : Component
{
    public const float Gravity = 1500f;
    public const float Drag = 1.6f;
    public const float Life = 3.4f;
    public const float FadeOut = 0.9f;

    /// <summary>One flying piece.</summary>
    public sealed class Piece
    {
        public Element rect = null!;
        public Image image = null!;
        /// <summary>Reference units from the top-left, y downwards.</summary>
        public Vector2 position;
        public Vector2 velocity;
        public float spin, angle, wobble, wobbleSpeed, delay;
    }

    readonly List<Piece> pieces = new();
    float t;

    public IReadOnlyList<Piece> Pieces => pieces;

    public void Burst(int perSide)
    {
        if (GameUI.ReducedMotion)
        {
            Element.Destroy();
            return;
        }
        Color[] colours = [GameUI.Cream, GameUI.Stamp, GameUI.Muted, GameUI.Surface];
        // Side 1 starts at x = -10 and flies right, side -1 starts at 1450 and flies left; y grows
        // downwards, so the upward launch speed is negative.
        foreach (float side in new[] { 1f, -1f })
            for (int i = 0; i < perSide; i++)
            {
                float launch = SharedRandom.Range(30f, 70f) * (MathF.PI / 180f), speed = SharedRandom.Range(1100f, 1900f);
                var rect = new Element("Confetti piece", Element);
                var topLeft = new Vector2(0, 1);
                rect.Place(topLeft, topLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                var image = rect.AddComponent<Image>();
                image.RaycastTarget = false;
                image.Color = colours[SharedRandom.Range(0, colours.Length)];
                if (SharedRandom.Value < 0.3f)
                {
                    float s = SharedRandom.Range(12f, 18f);
                    rect.SizeDelta = new Vector2(s, s);
                    image.Sprite = BrushArt.Disc(8);
                }
                else
                {
                    float w = SharedRandom.Range(10f, 16f);
                    rect.SizeDelta = new Vector2(w, w * SharedRandom.Range(1.4f, 2.2f));
                }
                pieces.Add(new Piece
                {
                    rect = rect,
                    image = image,
                    velocity = new Vector2(speed * MathF.Cos(launch) * side, -speed * MathF.Sin(launch)),
                    position = new Vector2(side > 0 ? -10 : 1450, 910 + SharedRandom.Range(0f, 30f)),
                    spin = SharedRandom.Range(-540f, 540f),
                    angle = SharedRandom.Range(0f, 360f),
                    wobble = SharedRandom.Range(0f, MathF.Tau),
                    wobbleSpeed = SharedRandom.Range(6f, 12f),
                    delay = SharedRandom.Range(0f, 0.18f),
                });
            }
        Advance(0);
    }

    protected override void Update() => Advance(Host?.Time.UnscaledDeltaTime ?? 0f);

    void Advance(float dt)
    {
        t += dt;
        // The motion step is capped at 0.05 s so a slow frame cannot fling pieces far, while t
        // takes the full dt and keeps the burst's length.
        float h = MathF.Min(dt, 0.05f);
        // At the largest step this is 1 - 1.6 * 0.05 = 0.92, so speed shrinks but keeps its sign.
        float damping = MathF.Max(0, 1 - Drag * h);
        // Stays 1 until t = 2.5, then falls evenly: at 2.95 it is 0.45 / 0.9 = 0.5.
        float opacity = Ease.Clamp01((Life - t) / FadeOut);
        foreach (var p in pieces)
        {
            if (t < p.delay)
            {
                p.image.Enabled = false;
                continue;
            }
            p.image.Enabled = true;
            p.velocity.X = damping * p.velocity.X;
            p.velocity.Y = damping * (p.velocity.Y + Gravity * h);
            p.position += p.velocity * h;
            p.angle += p.spin * h;
            p.wobble += p.wobbleSpeed * h;
            // The sine sways only the drawn place, not the simulated position; y is negated
            // because anchored positions grow upwards.
            p.rect.AnchoredPosition = new Vector2(p.position.X + 14 * MathF.Sin(p.wobble), -p.position.Y);
            p.rect.Rotation = p.angle;
            // The cosine narrows the piece to nothing and then mirrors it, which reads as
            // tumbling.
            p.rect.Scale = new Vector2(MathF.Cos(p.wobble), 1);
            p.image.Color = p.image.Color.WithAlpha(opacity);
        }
        if (t >= Life) Element.Destroy();
    }
}
