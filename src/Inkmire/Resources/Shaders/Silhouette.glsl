#version 330
// A picture as a flat shape in the graphic's colour: its alpha only, so that a tinted copy drawn a
// little larger behind the figure reads as a coloured outline around it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    float a = texture(texture0, fragTexCoord).a;
    finalColor = vec4(fragColor.rgb, fragColor.a * a);
}
