/*
 * Checks what a shader's source text yields: the uniforms declared in it decide which properties a
 * material reports and which float names the shader lists. Also covers a failed lookup by path and
 * the independence of a copied material's values.
 */
namespace Inkmire.Engine.Tests;

public class ShaderTests
{
    [Fact]
    public void ShadersListTheUniformsTheyDeclare()
    {
        // The space before the semicolon after _Tint is deliberate: the name must still be found
        // without it.
        var s = new Shader("s", "uniform float _Still; uniform vec4 _Tint ; uniform sampler2D texture0; void main(){}");
        var m = new Material(s);
        Assert.True(m.HasProperty("_Still"));
        Assert.True(m.HasProperty("_Tint"));
        Assert.False(m.HasProperty("_Sweep"));
        // The floats a material leaves unset draw as 0: single floats only, each once, in order.
        var wipe = new Shader("w", "uniform float _Cut; uniform vec4 _Tint; uniform float _Steps[4]; uniform float _Invert;",
            "uniform float _Cut; void main(){}");
        Assert.Equal(["_Cut", "_Invert"], wipe.FloatProperties);
        Assert.True(new Material(wipe).HasProperty("_Steps"));
    }

    [Fact]
    public void AMissingShaderResourceIsNoneAndStaysNone()
    {
        Assert.Null(Shader.Find("Shaders/NoSuchShaderAnywhere"));
        // Asked again, since a remembered miss must also come back as null.
        Assert.Null(Shader.Find("Shaders/NoSuchShaderAnywhere"));
        Assert.Null(Shader.Find("../outside"));
    }

    [Fact]
    public void AMaterialCopyKeepsItsValuesApartFromTheOriginal()
    {
        var m = new Material(new Shader("s", "uniform float _Sweep;"));
        m.SetFloat("_Sweep", 0.5f);
        var copy = new Material(m);
        copy.SetFloat("_Sweep", 1f);
        Assert.Equal(0.5f, m.GetFloat("_Sweep"));
        Assert.Equal(1f, copy.GetFloat("_Sweep"));
    }
}
