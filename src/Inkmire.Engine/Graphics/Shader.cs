using System.Text.RegularExpressions;

namespace Inkmire.Engine;

/// <summary>
/// A GLSL 330 fragment program (optionally with its own vertex program) that materials draw with.
/// The fragment program receives <c>in vec2 fragTexCoord</c>, <c>in vec4 fragColor</c> (vertex
/// colour, alpha already multiplied by opacity groups), <c>uniform sampler2D texture0</c> (the
/// graphic's texture) and <c>uniform vec4 colDiffuse</c>, and writes <c>out vec4 finalColor</c>.
/// Its other uniforms are the material's properties.
/// </summary>
public sealed partial class Shader
{
    private readonly HashSet<string> properties;
    private readonly List<string> floats = [];

    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
        properties = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in new[] { fragmentSource, vertexSource })
        {
            if (source == null) continue;
            foreach (Match m in Uniform().Matches(source))
                if (properties.Add(m.Groups[2].Value) && m.Groups[1].Value == "float" && !m.Groups[3].Success)
                    floats.Add(m.Groups[2].Value);
        }
    }

    public string Name { get; }
    public string FragmentSource { get; }
    public string? VertexSource { get; }

    /// <summary>The uniforms the programs declare, by name.</summary>
    public IReadOnlySet<string> Properties => properties;

    /// <summary>
    /// The single float uniforms, in the order declared. A program's uniforms keep their values from
    /// one draw to the next, so a material that sets no value of its own for one of these draws it
    /// as 0, the value of a freshly linked program, whatever another material of the shader set.
    /// </summary>
    public IReadOnlyList<string> FloatProperties => floats;

    internal object? Native;

    // By folder and name: a flow reading another resources folder finds its own shaders.
    private static readonly Dictionary<(string folder, string name), Shader?> Loaded = new();

    /// <summary>
    /// The shader of the resource <paramref name="name"/> (a ".glsl" fragment program), loaded once
    /// and shared; null when there is no such resource.
    /// </summary>
    public static Shader? Find(string name)
    {
        lock (Loaded)
        {
            var key = (Resources.Folder, name);
            if (Loaded.TryGetValue(key, out var known)) return known;
            var bytes = Resources.LoadBytes(name, Resources.ShaderExtensions);
            var shader = bytes == null ? null : new Shader(name, System.Text.Encoding.UTF8.GetString(bytes));
            Loaded[key] = shader;
            return shader;
        }
    }

    [GeneratedRegex(@"\buniform\s+(\w+)\s+(\w+)\s*(\[[^\]]*\])?\s*;")]
    private static partial Regex Uniform();
}
