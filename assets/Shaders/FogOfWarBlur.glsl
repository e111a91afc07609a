#shader Hidden/FogOfWarBlur
// Box blur of the fog mask: four taps _Offset texels away on the diagonals (an offset of 0 copies).
#pass
#vertex fullscreen
#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Offset;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * _Offset;
    finalColor = 0.25 * (texture(_MainTex, fragTexCoord + vec2(d.x, d.y)) + texture(_MainTex, fragTexCoord - vec2(d.x, d.y))
        + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y)) + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y)));
}
