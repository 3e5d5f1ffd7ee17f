#version 330
// The cover over the re-asked choice: black in the graphic's colour, wiped away from the bottom up
// as _Cut rises from -0.1 (all covered) to 1.1 (all clear), along a ragged, softly burning edge.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Cut;
out vec4 finalColor;

float hash(float n) { return fract(sin(n) * 43758.5453); }

float ragged(float x)
{
    float i = floor(x * 24.0);
    float f = fract(x * 24.0);
    float a = mix(hash(i), hash(i + 1.0), f * f * (3.0 - 2.0 * f));
    float j = floor(x * 7.0);
    float g = fract(x * 7.0);
    float b = mix(hash(j + 91.0), hash(j + 92.0), g * g * (3.0 - 2.0 * g));
    return (a - 0.5) * 0.035 + (b - 0.5) * 0.06;
}

void main()
{
    vec2 uv = fragTexCoord;
    float edge = uv.y + ragged(uv.x);
    float cover = smoothstep(_Cut - 0.04, _Cut + 0.04, edge);
    vec4 base = texture(texture0, uv) * fragColor;
    finalColor = vec4(base.rgb, base.a * cover);
}
