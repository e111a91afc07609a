#shader Hidden/UI/Emoji
#queue 3000
// Inline pictures of emoji texts. Texture times colour times vertex colour, blended. With EMOJI_ANIMATION the
// picture is a strip of _CellAmount frames laid across the atlas: the texture coordinates of the first frame
// move right by one frame every 1/_Speed seconds and wrap to the first frame after the last.
#pass
#cull off
#blend alpha
#zwrite off
#vertex
#version 330
#pragma multi_compile _ EMOJI_ANIMATION
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _Time;
uniform float _CellAmount;
uniform float _Speed;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec2 uv = vertexTexCoord;
#ifdef EMOJI_ANIMATION
    float cells = max(_CellAmount, 1.0);
    float frame = mod(floor(_Time.y * _Speed), cells);
    uv.x += frame / cells;
#endif
    fragTexCoord = uv;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
}
