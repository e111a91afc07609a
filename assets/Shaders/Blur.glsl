#shader Hidden/Kiln/Blur
// Separable Gaussian blur of _MainTex: pass 0 along x, pass 1 along y, nine taps spread by _BlurSpread texels.
#pass
#vertex fullscreen
#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSpread;
out vec4 finalColor;
const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
void main()
{
    vec2 step = vec2(_MainTex_TexelSize.x * max(_BlurSpread, 0.0), 0.0);
    vec4 c = texture(_MainTex, fragTexCoord) * weights[0];
    for (int i = 1; i < 5; i++)
    {
        c += texture(_MainTex, fragTexCoord + step * float(i)) * weights[i];
        c += texture(_MainTex, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = c;
}
#pass
#vertex fullscreen
#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSpread;
out vec4 finalColor;
const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
void main()
{
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * max(_BlurSpread, 0.0));
    vec4 c = texture(_MainTex, fragTexCoord) * weights[0];
    for (int i = 1; i < 5; i++)
    {
        c += texture(_MainTex, fragTexCoord + step * float(i)) * weights[i];
        c += texture(_MainTex, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = c;
}
