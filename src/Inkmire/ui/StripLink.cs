namespace Inkmire;

/// <summary>Keeps two strips in step up to a shared limit (the answering screen's drawings and cards).</summary>
public static class StripLink
{
    public static void Link(StripScroll a, StripScroll b, Func<float> shared)
    {
        bool busy = false;
        // Where the coupling last held each strip. A scroll view reports a position set from outside
        // on its own next update, after the busy flag is down; a report of the very position the
        // coupling set is that echo, and following it would pull the leader back mid-move.
        var placed = new Dictionary<StripScroll, float>(2);
        void Follow(StripScroll moving, StripScroll follower)
        {
            if (busy) return;
            if (placed.Remove(moving, out var at) && MathF.Abs(moving.X - at) <= 0.5f) return;
            float x = moving.X, limit = shared();
            float next = x < limit ? x : MathF.Max(limit, follower.X);
            if (MathF.Abs(next - follower.X) <= 0.5f) return;
            busy = true;
            try
            {
                follower.Hold(next);
                placed[follower] = follower.X;
            }
            finally { busy = false; }
        }
        a.Rect.OnValueChanged.AddListener(_ => Follow(a, b));
        b.Rect.OnValueChanged.AddListener(_ => Follow(b, a));
    }
}
