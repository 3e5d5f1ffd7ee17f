#version 330
// A picture as a flat shape in the graphic's colour: its alpha only, so that a tinted copy drawn a
// little larger behind the figure reads as a coloured outline around it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    float a = fragColor.a * texture(texture0, fragTexCoord).a;
    // Around the shape nothing shows: dropped before the screen is blended.
    if (a == 0.0) discard;
    finalColor = vec4(fragColor.rgb, a);
}
