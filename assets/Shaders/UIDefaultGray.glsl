#shader UI/Default_Gray
#queue 3000
// Interface graphics drawn through a material: texture times vertex colour; with UI_GRAY the result is
// turned into its luminance (alpha kept), for disabled buttons and locked items.
#pass
#cull off
#blend alpha
#zwrite off
#ztest always
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
#version 330
#pragma multi_compile _ UI_GRAY
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
#ifdef UI_GRAY
    float gray = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = vec3(gray);
#endif
    finalColor = c;
}
