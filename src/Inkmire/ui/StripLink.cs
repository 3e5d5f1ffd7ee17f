namespace Inkmire;

/// <summary>Keeps two strips in step up to a shared limit (the answering screen's drawings and cards).</summary>
public static class StripLink
{
    public static void Link(StripScroll a, StripScroll b, Func<float> shared)
    {
        bool busy = false;
        void Follow(StripScroll moving, StripScroll follower)
        {
            if (busy) return;
            float x = moving.X, limit = shared();
            float next = x < limit ? x : MathF.Max(limit, follower.X);
            if (MathF.Abs(next - follower.X) <= 0.5f) return;
            busy = true;
            try { follower.Hold(next); }
            finally { busy = false; }
        }
        a.Rect.OnValueChanged.AddListener(_ => Follow(a, b));
        b.Rect.OnValueChanged.AddListener(_ => Follow(b, a));
    }
}
