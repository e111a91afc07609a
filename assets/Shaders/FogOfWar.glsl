#shader Hidden/FogOfWar
// The fog of war over the camera image (_MainTex). Each pixel's world position is the camera position plus
// its eye depth times the frustum-corner ray of the pixel; internal_WorldToProjector takes it into the mask
// _FogTex, whose red is explored, green visible now and blue visible before. The visibility fades from the
// previous to the current calculation as _MixValue runs from 0 to 1. Unexplored ground takes the full fog
// colour, explored ground out of sight half of it, visible ground none.
#pass
#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 _FrustumCornersRay;
out vec2 fragTexCoord;
out vec3 fragRay;
void main()
{
    fragTexCoord = vertexTexCoord;
    // Rows of _FrustumCornersRay: bottom-left, bottom-right, top-right, top-left.
    int corner = vertexTexCoord.x < 0.5 ? (vertexTexCoord.y < 0.5 ? 0 : 3) : (vertexTexCoord.y < 0.5 ? 1 : 2);
    fragRay = _FrustumCornersRay[corner].xyz;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
#fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragRay;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _FogTex;
uniform vec4 _ZBufferParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 internal_WorldToProjector;
uniform vec4 _FogColor;
uniform float _MixValue;
out vec4 finalColor;
void main()
{
    vec4 color = texture(_MainTex, fragTexCoord);
    float depth = texture(_CameraDepthTexture, fragTexCoord).r;
    float eye = 1.0 / (_ZBufferParams.z * depth + _ZBufferParams.w);
    vec3 world = _WorldSpaceCameraPos.xyz + eye * fragRay;
    vec2 cell = (internal_WorldToProjector * vec4(world, 1.0)).xz;
    vec3 fog = texture(_FogTex, cell).rgb;
    float visible = mix(fog.b, fog.g, clamp(_MixValue, 0.0, 1.0));
    float explored = max(fog.r, visible);
    float cover = 1.0 - 0.5 * (explored + visible);
    finalColor = vec4(mix(color.rgb, _FogColor.rgb, cover), color.a);
}
