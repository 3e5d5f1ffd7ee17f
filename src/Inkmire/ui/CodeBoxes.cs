using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The letter boxes of the code input: each box shows its typed letter (or "●" when
/// <see cref="Masked"/>), the current box pulses while the field has focus, a caret blinks in it,
/// and the input method's composition is off while typing so letters reach the boxes directly.
/// </summary>
public sealed class CodeBoxes : Component
{
    InputField field = null!;
    TextGraphic[] letters = [];
    Image[] frames = [];
    Color ink, cursor;
    int size;
    Element caret = null!;
    float box, gap, height;
    bool imeOff;

    /// <summary>Show every typed letter as "●" (streamer mode).</summary>
    public bool Masked;

    public void Setup(InputField field, TextGraphic[] letters, Image[] frames, Color ink, Color cursor, Element caret,
        float box, float gap, float height)
    {
        this.field = field;
        this.letters = letters;
        this.frames = frames;
        this.ink = ink;
        this.cursor = cursor;
        this.caret = caret;
        this.box = box;
        this.gap = gap;
        this.height = height;
        size = letters.Length > 0 ? letters[0].FontSize : 0;
    }

    protected override void Update()
    {
        float t = (float)(Host?.Time.UnscaledTime ?? 0);
        var text = field.Text;
        int n = letters.Length;
        float pulse = Math.Clamp(MathF.Cos(6 * t) * 0.45f + 0.55f, 0f, 1f);
        int current = Math.Min(text.Length, n - 1);
        bool typing = field.IsFocused;
        for (int i = 0; i < n; i++)
        {
            letters[i].Text = i < text.Length ? (Masked ? "●" : text[i].ToString()) : "";
            letters[i].FontSize = Masked ? GameUI.Round(size * 0.6f) : size;
            frames[i].Color = i == current && typing
                ? new Color(ink.r + (cursor.r - ink.r) * pulse, ink.g + (cursor.g - ink.g) * pulse,
                    ink.b + (cursor.b - ink.b) * pulse, ink.a + (cursor.a - ink.a) * pulse)
                : ink;
        }
        bool show = typing && text.Length < n && t % 1.06f < 0.53f;
        caret.SetActive(show);
        if (show)
        {
            var c = caret.Size;
            caret.AnchoredPosition = new Vector2((box + gap) * current + (box - c.X) / 2, -(height - c.Y) / 2);
        }
        if (typing != imeOff)
        {
            imeOff = typing;
            Input.ImeCompositionMode = typing ? ImeCompositionMode.Off : ImeCompositionMode.Auto;
        }
    }

    protected override void OnDisable()
    {
        if (!imeOff) return;
        Input.ImeCompositionMode = ImeCompositionMode.Auto;
        imeOff = false;
    }
}
