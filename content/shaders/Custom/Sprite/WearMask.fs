#version 330
// Wear on a skin sprite. The mask is placed in the sprite's texture space: centred, rotated by
// _WearUVRotation, divided by _WearUVScale, then moved by _WearUVOffset. Where the mask is white the
// worn texture's colour covers the skin, scaled by _WearOpacity; the skin's alpha is kept, so wear never
// shows outside its shape. An empty texture property is bound as a 1x1 mid-grey texture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform sampler2D _WearTex;
uniform sampler2D _WornTex;
uniform float _WearOpacity;
uniform vec4 _WearUVScale;
uniform float _WearUVRotation;
uniform vec4 _WearUVOffset;

out vec4 finalColor;

vec2 maskUV(vec2 uv)
{
    float c = cos(_WearUVRotation);
    float s = sin(_WearUVRotation);
    vec2 centred = uv - vec2(0.5);
    vec2 turned = vec2(c * centred.x - s * centred.y, s * centred.x + c * centred.y);
    vec2 scale = max(_WearUVScale.xy, vec2(0.0001));
    return turned / scale + vec2(0.5) + _WearUVOffset.xy;
}

void main()
{
    vec4 skin = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 uv = maskUV(fragTexCoord);
    float mask = texture(_WearTex, uv).r;
    vec3 worn = texture(_WornTex, uv).rgb;
    float amount = clamp(mask * _WearOpacity, 0.0, 1.0);
    finalColor = vec4(mix(skin.rgb, worn, amount), skin.a);
}
