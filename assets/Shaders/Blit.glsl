#shader Hidden/Kiln/Blit
// Plain copy of _MainTex; pass 1 blends it over the target by its alpha.
#pass
#vertex fullscreen
#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord);
}
#pass
#blend alpha
#vertex fullscreen
#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord);
}
