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

    public Shader(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name;
        FragmentSource = fragmentSource;
        VertexSource = vertexSource;
        properties = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in new[] { fragmentSource, vertexSource })
        {
            if (source == null) continue;
            foreach (Match m in Uniform().Matches(source)) properties.Add(m.Groups[1].Value);
        }
    }

    public string Name { get; }
    public string FragmentSource { get; }
    public string? VertexSource { get; }

    /// <summary>The uniforms the programs declare, by name.</summary>
    public IReadOnlySet<string> Properties => properties;

    internal object? Native;

    [GeneratedRegex(@"\buniform\s+\w+\s+(\w+)\s*(?:\[[^\]]*\])?\s*;")]
    private static partial Regex Uniform();
}
