#version 330
// The ink of a drawing cast in brushed silver: the smoothed ink mask gives the shape and its
// slopes a relief, the edges of the drawing's own strokes (where its ink turns lighter or darker)
// are cut in as grooves by _Depth, fine horizontal grain brushes the surface and a bright band
// travels across it as _Sweep runs from -0.3 to 1.3. A flat, evenly inked face stays bright.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _InkColor;
uniform vec4 _Base;
uniform float _Depth;
uniform float _Sweep;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec2 px = 1.0 / vec2(textureSize(texture0, 0));
    float a = texture(texture0, uv).a;
    float dx = texture(texture0, uv + vec2(px.x * 2.0, 0.0)).a - texture(texture0, uv - vec2(px.x * 2.0, 0.0)).a;
    float dy = texture(texture0, uv + vec2(0.0, px.y * 2.0)).a - texture(texture0, uv - vec2(0.0, px.y * 2.0)).a;
    vec3 n = normalize(vec3(-dx, -dy, 0.6));
    float light = clamp(dot(n, normalize(vec3(-0.4, 0.5, 0.8))), 0.0, 1.0);
    vec2 ipx = 1.0 / vec2(textureSize(_InkColor, 0));
    vec3 luma = vec3(0.299, 0.587, 0.114);
    float gx = dot(texture(_InkColor, uv + vec2(ipx.x, 0.0)).rgb - texture(_InkColor, uv - vec2(ipx.x, 0.0)).rgb, luma);
    float gy = dot(texture(_InkColor, uv + vec2(0.0, ipx.y)).rgb - texture(_InkColor, uv - vec2(0.0, ipx.y)).rgb, luma);
    float groove = 1.0 - _Depth * 0.5 * clamp(length(vec2(gx, gy)) * 3.0, 0.0, 1.0) * texture(_InkColor, uv).a;
    float grain = 0.94 + 0.06 * fract(sin(floor(uv.y / px.y) * 12.9898) * 43758.5453);
    float band = uv.x + (1.0 - uv.y) * 0.35;
    float sheen = exp(-pow((band - _Sweep) * 7.0, 2.0));
    vec3 metal = _Base.rgb * (0.8 + 0.3 * light) * groove * grain + vec3(0.35) * sheen * a;
    finalColor = vec4(min(metal, vec3(1.0)) * fragColor.rgb, a * _Base.a * fragColor.a);
}
