#shader Kiln/Unlit
#queue 2000
// Texture times colour times vertex colour, no lighting. ALPHA_TEST_ON drops pixels below _Cutoff.
#pass
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
#pragma multi_compile _ ALPHA_TEST_ON
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
#ifdef ALPHA_TEST_ON
    if (c.a < _Cutoff) discard;
#endif
    finalColor = c;
}
