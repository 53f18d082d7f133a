#shader Custom/SimpleBlur
#property texture _MainTex
#property float _BlurRadius 3.0
#pass
#fragment
// One pass of a 3x3 tent filter whose taps sit _BlurRadius texels apart; repeated draws widen it.
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurRadius;
out vec4 finalColor;
void main()
{
    vec2 step = _MainTex_TexelSize.xy * _BlurRadius;
    vec4 sum = texture(_MainTex, uv) * 4.0;
    sum += (texture(_MainTex, uv + vec2(step.x, 0.0)) + texture(_MainTex, uv - vec2(step.x, 0.0))
          + texture(_MainTex, uv + vec2(0.0, step.y)) + texture(_MainTex, uv - vec2(0.0, step.y))) * 2.0;
    sum += texture(_MainTex, uv + step) + texture(_MainTex, uv - step)
         + texture(_MainTex, uv + vec2(step.x, -step.y)) + texture(_MainTex, uv + vec2(-step.x, step.y));
    finalColor = sum / 16.0;
}
