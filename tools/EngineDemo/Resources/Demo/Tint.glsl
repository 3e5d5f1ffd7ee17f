#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Tint;
uniform float _Mix;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(mix(base.rgb, _Tint.rgb, _Mix), base.a);
}
