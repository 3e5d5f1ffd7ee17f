using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// Places the reading labels of a static text element once, at the first render for which its
/// layout exists. Later changes of the text, size or font do not move them.
/// </summary>
public sealed class RubyLayer : Component
{
    public List<Ruby.Span> spans = new();
    public TextGraphic? text;
    public bool placed;

    Host? subscribed;

    public void Setup(IReadOnlyList<Ruby.Span> spans)
    {
        this.spans = new List<Ruby.Span>(spans);
        text = GetComponent<TextGraphic>();
        Unsubscribe();
        subscribed = Host ?? Host.Current;
        if (subscribed != null) subscribed.PreRender += Place;
    }

    public void Place()
    {
        if (placed || IsDestroyed || text == null || text.IsDestroyed) return;
        if (Ruby.Build(text, text.Text, spans) == null) return;
        placed = true;
        Unsubscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (subscribed != null) subscribed.PreRender -= Place;
        subscribed = null;
    }
}
