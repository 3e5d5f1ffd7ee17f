#version 330
// Copies of one picture as flat shapes (see Silhouette) drawn over the same pixels one after another,
// worked out in one pass over the screen beneath them: each copy's alpha is the silhouette's, and each
// blend is rounded as the software rasteriser rounds its 8-bit blends (x·y/255 as (p + p/256 + 128)/256,
// the colour times the alpha plus the pixel times its rest, at most 255), in the order drawn.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D screenBeneath;
uniform float stackAlphas[16];
uniform int stackCount;
out vec4 finalColor;

vec4 mul(vec4 x, vec4 y) { vec4 p = x * y; return floor((p + floor(p / 256.0) + 128.0) / 256.0); }

void main()
{
    // The copy keeps the screen's top row first: the pixel's row counted from the top.
    ivec2 at = ivec2(gl_FragCoord.xy);
    at.y = textureSize(screenBeneath, 0).y - 1 - at.y;
    vec4 pixel = floor(texelFetch(screenBeneath, at, 0) * 255.0 + 0.5);
    float t = texture(texture0, fragTexCoord).a;
    vec3 colour = floor(fragColor.rgb * 255.0 + 0.5);
    for (int k = 0; k < stackCount; k++)
    {
        // As the silhouette works it out; where it is 0 the copy's fragment is dropped.
        float a = stackAlphas[k] * t;
        if (a == 0.0) continue;
        float k8 = floor(clamp(a, 0.0, 1.0) * 255.0 + 0.5);
        pixel = min(mul(vec4(colour, k8), vec4(k8)) + mul(pixel, vec4(255.0 - k8)), 255.0);
    }
    finalColor = pixel / 255.0;
}
