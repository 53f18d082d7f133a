#shader Custom/SimpleBlur
#property texture _MainTex
#property float _BlurRadius 3.0
#pass
#fragment
// One draw of a tent filter that reaches _BlurRadius texels out. Its taps sit at most one texel apart
// and read between texels bilinearly, so that repeated draws grow one smooth hump: taps spaced
// _BlurRadius apart would stack copies of the image at multiples of the radius. Up to a radius of 1
// this is the 3x3 tent with its taps _BlurRadius apart. Beyond MaxSteps texels the taps spread out
// again, which bounds the cost of a radius set far out of its range.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurRadius;
out vec4 finalColor;
const int MaxSteps = 10;
void main()
{
    float radius = abs(_BlurRadius);
    int steps = clamp(int(ceil(radius)), 1, MaxSteps);
    vec2 spacing = _MainTex_TexelSize.xy * (radius / float(steps));
    vec4 sum = vec4(0.0);
    for (int y = -steps; y <= steps; y++)
    {
        float wy = float(steps + 1 - abs(y));
        for (int x = -steps; x <= steps; x++)
            sum += texture(_MainTex, uv + vec2(float(x), float(y)) * spacing) * (float(steps + 1 - abs(x)) * wy);
    }
    // Each axis's weights add up to (steps + 1) squared.
    float total = float((steps + 1) * (steps + 1));
    finalColor = sum / (total * total);
}
