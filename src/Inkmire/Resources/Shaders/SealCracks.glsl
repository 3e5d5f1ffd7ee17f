#version 330
// Light breaking out of the true form: the crack map's red is crack strength, green the depth along
// the cracks from the chest (1 where there is none) and blue a soft glow. Light runs along the cracks
// whose depth is below _Grow, with glowing rims by _Rim, over the portrait darkened by _Dim. With
// _Flow at 1 the light pulses outward along the cracks; at 0 it stands still.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _Crack;
uniform float _Grow;
uniform float _Rim;
uniform float _Dim;
uniform float _Flow;
uniform float _Clock;
out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord);
    vec4 crack = texture(_Crack, fragTexCoord);
    float reached = step(crack.g, _Grow) * crack.r;
    float front = smoothstep(_Grow - 0.08, _Grow, crack.g) * reached;
    float pulse = mix(1.0, 0.75 + 0.25 * sin((crack.g * 18.0 - _Clock * 5.0)), clamp(_Flow, 0.0, 1.0));
    float glow = crack.b * step(crack.g - 0.1, _Grow) * _Rim;
    vec3 light = vec3(1.0, 0.93, 0.72) * (reached * pulse + front * 0.6) + vec3(1.0, 0.8, 0.45) * glow;
    vec3 body = base.rgb * (1.0 - _Dim);
    float a = base.a * fragColor.a;
    finalColor = vec4(min(body * fragColor.rgb + light, vec3(1.0)), max(a, clamp(glow + reached, 0.0, 1.0) * fragColor.a * base.a));
}
