#version 330
// A soft wipe that takes the picture away as _Cut rises from -0.1 to 1.12: a slanted edge runs
// from the top down, with a soft band of 0.1 either side of it; with _Invert at 1 the wipe reveals.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Cut;
uniform float _Invert;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float along = (1.0 - fragTexCoord.y) * 0.9 + fragTexCoord.x * 0.1;
    float keep = smoothstep(_Cut - 0.1, _Cut + 0.1, along);
    keep = mix(keep, 1.0 - keep, clamp(_Invert, 0.0, 1.0));
    finalColor = vec4(c.rgb, c.a * keep);
}
