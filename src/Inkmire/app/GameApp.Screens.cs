using System.Numerics;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Small operations that many screens share.
public sealed partial class GameApp
{
    /// <summary>The cream of the palette at <paramref name="alpha"/>.</summary>
    public static Color Faint(float alpha) => GameUI.Cream.WithAlpha(alpha);

    /// <summary>
    /// The player's name as the screens show and send it: the older online name when valid, else the
    /// saved name when valid (each normalised), else the store's persona name filtered, else empty.
    /// </summary>
    public string SavedName()
    {
        var older = Pref(OnlineKey);
        if (NameRules.Valid(older)) return NameRules.Normalize(older);
        var saved = Pref(NameKey);
        if (NameRules.Valid(saved)) return NameRules.Normalize(saved);
        var persona = SteamRooms.Instance is { Ready: true } s ? NameRules.Filter(s.PersonaName) : "";
        return NameRules.Valid(persona) ? persona : "";
    }

    /// <summary>Keeps a control at the top-right corner of screens wider or taller than the reference area.</summary>
    public void PinTop(Element target) => target.AddComponent<ViewportPin>().Setup(canvas.Element, new Vector2(1, 1));

    /// <summary>
    /// A bobbing arrow "Pointer" under <paramref name="parent"/> pointing at <paramref name="r"/>
    /// (x, y, w, h from the parent's top-left), from below for up (0, 1), else beside it.
    /// </summary>
    public Element PointAt(Element parent, Vector4 r, Vector2 toward)
    {
        float a = P(64f, 80f);
        float x = toward.X < 0 ? r.X + r.Z + 12 : toward.X > 0 ? r.X - 12 - a : r.X + r.Z / 2 - a / 2;
        float y = toward.Y > 0 ? r.Y + r.W + 12 : r.Y + r.W / 2 - a / 2;
        var pointer = ui.Rect(parent, "Pointer", x, y, a, a);
        var arrow = ui.Sprite(pointer, "Arrow", BrushArt.Icon("right", a), 0, 0, a, a, GameUI.Cream);
        arrow.Element.Pivot = new Vector2(0.5f, 0.5f);
        arrow.Element.AnchoredPosition = new Vector2(a / 2, -a / 2);
        arrow.Element.Rotation = MathF.Atan2(toward.Y, toward.X) * 180 / MathF.PI;
        pointer.AddComponent(new PointerBob { Direction = new Vector2(toward.X, toward.Y) });
        return pointer;
    }

    /// <summary><see cref="PointAt"/> from below, pointing up.</summary>
    public Element PointUpAt(Element parent, Vector4 r) => PointAt(parent, r, new Vector2(0, 1));

    /// <summary>Puts a scroll content back where it was under <paramref name="key"/> and remembers every later move.</summary>
    public void KeepScroll(Element content, string key)
    {
        if (galleryScroll.TryGetValue(key, out var y))
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
        var view = content.GetComponentInParent<ScrollView>();
        view?.OnValueChanged.AddListener(_ => galleryScroll[key] = content.AnchoredPosition.Y);
    }
}
