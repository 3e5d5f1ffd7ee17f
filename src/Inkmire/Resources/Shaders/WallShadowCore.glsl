#version 330
// The middle of the president's shadow on the wall, where every sample the wall's shader takes of
// her picture (Shaders/WallShadow.glsl) reads it opaque: its soft edge's sum is full there, so the
// shadow is the graphic's colour at its opacity with the same flicker, and none of the picture need
// be read. The flicker is worked out as the wall's shader works it out, to the bit.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Still;
uniform float _Clock;
out vec4 finalColor;

void main()
{
    float moving = 1.0 - clamp(_Still, 0.0, 1.0);
    float a = 1.0;
    float flicker = 1.0 - moving * 0.08 * (0.5 + 0.5 * sin(_Clock * 2.3 + sin(_Clock * 0.7) * 3.0));
    finalColor = vec4(fragColor.rgb, fragColor.a * smoothstep(0.05, 0.6, a) * flicker);
}
