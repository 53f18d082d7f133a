#shader Custom/Water
#property texture _MainTex
#property float _Blending 1.0
#property float _RefrReflBlendValue 0.5
#property float _DistortValue 0.05
#property float _DistortScale 6.0
#property float _DistortSpeedOnX 2.0
#property float _DistortSpeedOnY 2.0
#property texture _ReflectionTex
#property texture _RenderTex
#property texture _DistortTex
#pass
#blend alpha
#ztest on
#zwrite off
#cull off
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
out vec4 clipPosition;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    clipPosition = gl_Position;
}
#fragment
// The surface's own colour (texture times vertex colour) mixed with the reflection, which is looked up
// where this fragment lands on the screen: the mirrored view was rendered with the same projection.
// The distortion texture, scrolled over time, shifts that lookup; the mask texture's red channel scales
// how much reflection shows.
in vec2 uv;
in vec4 tint;
in vec4 clipPosition;
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionTex;
uniform sampler2D _RenderTex;
uniform sampler2D _DistortTex;
uniform float _Blending;
uniform float _RefrReflBlendValue;
uniform float _DistortValue;
uniform float _DistortScale;
uniform float _DistortSpeedOnX;
uniform float _DistortSpeedOnY;
uniform float _Time;
out vec4 finalColor;
void main()
{
    vec2 screenUv = clipPosition.xy / clipPosition.w * 0.5 + 0.5;
    vec2 flow = uv * _DistortScale + vec2(_DistortSpeedOnX, _DistortSpeedOnY) * (_Time * 0.01);
    vec2 offset = (texture(_DistortTex, flow).rg * 2.0 - 1.0) * _DistortValue;
    vec4 reflection = texture(_ReflectionTex, screenUv + offset);
    vec4 surface = texture(_MainTex, uv) * tint;
    float mask = texture(_RenderTex, uv).r;
    vec4 color = mix(surface, reflection, clamp(_RefrReflBlendValue * mask, 0.0, 1.0));
    finalColor = vec4(color.rgb, color.a * _Blending);
}
