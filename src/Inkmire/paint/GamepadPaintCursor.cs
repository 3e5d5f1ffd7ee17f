/*
 * Each frame Update looks for a paint surface under the root and, while one is active and a
 * gamepad is connected, turns stick and button input into pointer events for it. It moves the
 * position first, then raycasts there, then reports hover, and only then handles the button, so a
 * press acts on what lies under the new position. The flags for hover, stroke and held button
 * carry over between frames and are reset when the cursor hides. Setup must run first; LateUpdate
 * then keeps the ring on top.
 */
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// A ring cursor that the gamepad's sticks move over the whole interface: it paints on the paint
/// surface with button 0 (the stroke follows it off the paper), clicks controls elsewhere with the
/// same button and undoes with button 4. Its pointer events carry the id −20.
/// </summary>
public sealed class GamepadPaintCursor : Component
{
    public const int PointerId = -20;
    const float Speed = 620;
    const float Half = 15;

    Element? root;
    Element? cursor;
    /// <summary>
    /// Starts at the centre of the 1440 × 900 reference area and is kept while the ring is hidden,
    /// so it reappears where it was.
    /// </summary>
    Vector2 position = new(720, 450);
    bool down;
    /// <summary>
    /// The surface has been sent an enter without an exit yet; during a stroke this stays true off
    /// the paper.
    /// </summary>
    bool over;
    readonly List<RaycastHit> hits = [];
    bool painting;
    readonly List<PaintSurface> surfaces = [];
    readonly PointerEventData pointer = new() { PointerId = PointerId };

    /// <summary>Where the cursor stands, in reference units from the canvas's top-left corner, y down.</summary>
    internal Vector2 Position => position;

    internal Element? Cursor => cursor;

    public void Setup(Element root)
    {
        this.root = root;
        cursor = new Element("Gamepad cursor", root);
        cursor.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(30, 30));
        var image = cursor.AddComponent<Image>();
        image.Sprite = BrushArt.Ring(13, 3);
        image.Color = GameUI.Cream;
        // The ring lies on top at the very point that is raycast, so as a target it would hide
        // what is beneath it.
        image.RaycastTarget = false;
        cursor.SetActive(false);
    }

    protected override void Update()
    {
        if (root is null || cursor is null) return;
        var surface = FindSurface();
        var events = EventSystem.Current;
        if (surface is not null && surface.IsActiveAndEnabled && events is not null)
        {
            if (!cursor.ActiveSelf) cursor.SetActive(true);
            if (events.Selected is not null) events.ClearSelection();

            var v = new Vector2(
                Input.GetAxisRaw("RightStickX") + Input.GetAxisRaw("Horizontal"),
                Input.GetAxisRaw("RightStickY") + Input.GetAxisRaw("Vertical"));
            // The test is on the squared length, so a tilt below about 0.14 counts as rest and
            // does not drift the cursor.
            if (v.LengthSquared() > 0.02f)
            {
                // Both sticks add up and diagonals are longer than 1; shortening to 1 caps the
                // speed at 620 units a second.
                if (v.LengthSquared() > 1) v /= v.Length();
                position += new Vector2(v.X, -v.Y) * Speed * (Host?.Time.UnscaledDeltaTime ?? 0);
            }
            position = Vector2.Clamp(position, Vector2.Zero, new Vector2(1440, 900));
            // Centres the ring on the position with y turned upwards: (720, 450) gives (705,
            // -435).
            cursor.AnchoredPosition = new Vector2(position.X - Half, Half - position.Y);

            var screen = root.LocalToScreen(new Vector2(position.X - 720, 450 - position.Y));
            // Needs the previous frame's position, so it is computed before that is overwritten.
            pointer.Delta = screen - pointer.Position;
            pointer.Position = screen;
            events.RaycastAll(screen, hits);
            var hit = hits.Count > 0 ? hits[0].Element : null;
            if (hit is not null && Under(hit, surface.Element))
            {
                if (over) surface.OnPointerMove(pointer);
                else
                {
                    surface.OnPointerEnter(pointer);
                    over = true;
                }
            }
            else if (over)
            {
                // The exit waits until the stroke has ended, so it is sent the frame after the
                // release.
                if (painting) surface.OnPointerMove(pointer);
                else
                {
                    surface.OnPointerExit(pointer);
                    over = false;
                }
            }

            bool held = Input.GetGamepadButton(GamepadButton.South);
            if (held)
            {
                // A button already held never begins a stroke or click, even when it slides onto
                // the paper.
                if (down)
                {
                    if (painting) surface.OnDrag(pointer);
                }
                else if (over && hit is not null && Under(hit, surface.Element))
                {
                    painting = true;
                    pointer.PressPosition = screen;
                    surface.OnPointerDown(pointer);
                }
                else if (hit is not null) events.Click(hit);
            }
            else if (painting)
            {
                surface.OnPointerUp(pointer);
                painting = false;
            }
            down = held;

            if (Input.GetGamepadButtonDown(GamepadButton.LeftBumper)) surface.Undo();
            return;
        }

        if (surface is not null && painting) surface.OnPointerUp(pointer);
        if (cursor.ActiveSelf) cursor.SetActive(false);
        painting = down = over = false;
    }

    /// <summary>Keeps the cursor drawn above every page.</summary>
    protected override void LateUpdate()
    {
        if (root is not null && cursor is not null && !cursor.IsDestroyed && root.Children.Count > 0 && root.Children[^1] != cursor)
            cursor.SetAsLastSibling();
    }

    PaintSurface? FindSurface()
    {
        if (!GameUI.GamepadConnected || root is null) return null;
        surfaces.Clear();
        root.GetComponentsInChildren(surfaces);
        return surfaces.Count > 0 ? surfaces[0] : null;
    }

    /// <summary>
    /// An element counts as under itself, so a hit on the surface's own element qualifies.
    /// </summary>
    static bool Under(Element element, Element ancestor)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e == ancestor) return true;
        return false;
    }
}
