#version 330
// The president's true form thrown on the wall: a soft, dark silhouette of the figure's picture in
// the graphic's colour. It wavers as if the lamp behind her flickered, unless _Still is 1.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Still;
uniform float _Clock;
out vec4 finalColor;

void main()
{
    float moving = 1.0 - clamp(_Still, 0.0, 1.0);
    vec2 uv = fragTexCoord;
    // A slow bend across the height, stronger toward the top, where the light is farther.
    uv.x += moving * 0.012 * sin(uv.y * 9.0 + _Clock * 1.3) * (0.4 + 0.6 * uv.y);
    // A wide soft edge: the shadow of a figure held far from the wall.
    float a = texture(texture0, uv).a * 0.4;
    a += texture(texture0, uv + vec2(0.012, 0.0)).a * 0.15;
    a += texture(texture0, uv - vec2(0.012, 0.0)).a * 0.15;
    a += texture(texture0, uv + vec2(0.0, 0.012)).a * 0.15;
    a += texture(texture0, uv - vec2(0.0, 0.012)).a * 0.15;
    float flicker = 1.0 - moving * 0.08 * (0.5 + 0.5 * sin(_Clock * 2.3 + sin(_Clock * 0.7) * 3.0));
    finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(0.05, 0.6, a) * flicker);
}
