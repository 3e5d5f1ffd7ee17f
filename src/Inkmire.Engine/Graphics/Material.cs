namespace Inkmire.Engine;

/// <summary>
/// A shader with values for its properties (floats, colours, textures), set by name. A graphic
/// with a material draws through it; several graphics may share one.
/// </summary>
public sealed class Material
{
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, Texture> textures = new();

    private static int live;

    /// <summary>Materials made and not yet destroyed, in the whole process (for leak figures).</summary>
    public static int LiveCount => Volatile.Read(ref live);

    public Material(Shader shader)
    {
        Shader = shader;
        Interlocked.Increment(ref live);
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material other) : this(other.Shader)
    {
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }

    public Shader Shader { get; }
    public string Name { get; set; } = "";

    /// <summary>
    /// A program that draws, in one pass written without blending, what a run of this material's draws
    /// of one picture over the same triangles gives when blended one after another over what the screen
    /// held before them; none when the draws are only ever blended one by one. A window that can read
    /// that screen (see <see cref="StackedRun"/>) uses it where it finds such a run. Beside the shader's
    /// own inputs it reads <c>uniform sampler2D screenBeneath</c> (the screen before the run, texel for
    /// pixel at <c>gl_FragCoord</c> with its rows turned over: its row 0 is the screen's top row), <c>uniform float stackAlphas[16]</c> (each draw's vertex alpha, in
    /// the order drawn) and <c>uniform int stackCount</c>, and must give every byte as the blends round it.
    /// </summary>
    public Shader? Stack { get; set; }
    public bool IsDestroyed { get; private set; }

    public bool HasProperty(string name) => Shader.Properties.Contains(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public void SetTexture(string name, Texture? value)
    {
        if (value == null) textures.Remove(name);
        else textures[name] = value;
    }
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>Marks the material as no longer used; graphics that still hold it draw without it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Decrement(ref live);
    }
}
