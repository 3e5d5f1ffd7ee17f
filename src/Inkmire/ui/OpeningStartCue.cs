/*
 * Moves two marks and dims an optional opacity group from one cosine of unscaled time. Setup
 * records the marks' home positions, and Update writes each position afresh from them, so nothing
 * drifts.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>Breathing marks beside the start prompt: they move towards it and the group dims slightly, every 1.8 s.</summary>
public sealed class OpeningStartCue : Component
{
    OpacityGroup? group;
    Element? left, right;
    Vector2 leftHome, rightHome;
    double began;

    protected override void Awake()
    {
        group = Element.GetComponent<OpacityGroup>();
        began = Host?.Time.UnscaledTime ?? 0;
    }

    public void Setup(Element left, Element right)
    {
        this.left = left;
        this.right = right;
        leftHome = left.AnchoredPosition;
        rightHome = right.AnchoredPosition;
    }

    protected override void Update()
    {
        double now = Host?.Time.UnscaledTime ?? 0;
        // Runs from 0 to 1 and back, starting at 0: after 0.9 s the cosine is -1, so s is 1 and
        // the alpha below is 0.82.
        float s = 0.5f - 0.5f * MathF.Cos(MathF.Tau * (float)(now - began) / 1.8f);
        float d = GameUI.ReducedMotion ? 0 : s * GameUI.P(10f, 12f);
        if (left != null) left.AnchoredPosition = leftHome + new Vector2(d, 0);
        if (right != null) right.AnchoredPosition = rightHome - new Vector2(d, 0);
        if (group != null) group.Alpha = GameUI.ReducedMotion ? 1 : 1 - 0.18f * s;
    }
}
