#version 330
// Ending B's veins growing in from the screen's left and right edges: _Progress 0 shows none, 1 shows
// the whole vein picture. The graphic's own colour is ignored: this layer is drawn by the shader alone.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Progress;
out vec4 finalColor;

void main()
{
    float progress = clamp(_Progress, 0.0, 1.0);
    float edge = min(fragTexCoord.x, 1.0 - fragTexCoord.x);
    // Before the growth starts, beyond the furthest reach of its front and between the veins nothing
    // shows: those fragments are dropped before the texture is read or the screen blended, which is
    // most of the screen on a software rasteriser.
    if (_Progress < 0.001 || edge >= progress * 0.56 + 0.02) discard;
    vec4 vein = texture(texture0, fragTexCoord);
    if (vein.a == 0.0) discard;
    // A slightly ragged front, so the growth does not read as a straight wipe.
    float front = progress * 0.56 + 0.02 * sin(fragTexCoord.y * 41.0);
    float shown = 1.0 - smoothstep(front - 0.04, front, edge);
    finalColor = vec4(vein.rgb, vein.a * shown);
}
