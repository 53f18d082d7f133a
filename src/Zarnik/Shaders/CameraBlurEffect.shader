#shader Hide/CameraBlurEffect
#property texture _MainTex
#property float _DownSampleValue 1.0
#pass
#fragment
// Down-sampling draw: four diagonal taps _DownSampleValue source texels out, averaged.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 d = _MainTex_TexelSize.xy * _DownSampleValue;
    finalColor = (texture(_MainTex, uv + vec2(d.x, d.y)) + texture(_MainTex, uv + vec2(-d.x, d.y))
                + texture(_MainTex, uv + vec2(d.x, -d.y)) + texture(_MainTex, uv + vec2(-d.x, -d.y))) * 0.25;
}
#pass
#fragment
// Vertical seven-tap Gaussian whose taps sit _DownSampleValue texels apart.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _DownSampleValue);
    finalColor = texture(_MainTex, uv) * 0.324
        + (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.232
        + (texture(_MainTex, uv + step * 2.0) + texture(_MainTex, uv - step * 2.0)) * 0.0855
        + (texture(_MainTex, uv + step * 3.0) + texture(_MainTex, uv - step * 3.0)) * 0.0205;
}
#pass
#fragment
// Horizontal seven-tap Gaussian whose taps sit _DownSampleValue texels apart.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _DownSampleValue;
out vec4 finalColor;
void main()
{
    vec2 step = vec2(_MainTex_TexelSize.x * _DownSampleValue, 0.0);
    finalColor = texture(_MainTex, uv) * 0.324
        + (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.232
        + (texture(_MainTex, uv + step * 2.0) + texture(_MainTex, uv - step * 2.0)) * 0.0855
        + (texture(_MainTex, uv + step * 3.0) + texture(_MainTex, uv - step * 3.0)) * 0.0205;
}
