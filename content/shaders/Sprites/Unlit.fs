#version 330
// An unlit sprite: its texture times the renderer's colour (the vertex colour) and the material's _Color.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor * _Color;
}
