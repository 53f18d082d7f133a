#shader Custom/SimpleBlur
#property texture _MainTex
#property float _BlurRadius 3.0
#property vector _BlurStep 0 0 0 0
#keyword BLUR_TENT
#pass
#fragment
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurRadius;
uniform vec4 _BlurStep;
out vec4 finalColor;
#ifndef BLUR_TENT
// The cheap draw: two bilinear reads _BlurStep.xy texels either side of the sample point. The effect
// sets the step before each draw, alternating the diagonal and growing it along the chain, so that the
// draws together spread every pixel into one smooth hump at a fraction of the tent's reads.
void main()
{
    vec2 d = _BlurStep.xy * _MainTex_TexelSize.xy;
    finalColor = (texture(_MainTex, uv + d) + texture(_MainTex, uv - d)) * 0.5;
}
#else
// For chains too short or steps too wide for the cheap draws to stay smooth: one draw of a tent filter
// that weighs every texel within _BlurRadius + 1 texels of the sample point, so that repeated draws grow
// one smooth hump. A radius of 1 is the 3x3 tent with its taps one texel apart, read bilinearly. Each read
// takes two neighbouring texels per axis at once: placed between their centres by their weights, one
// bilinear sample returns their weighted mix exactly. Radii beyond MaxRadius count as MaxRadius, which
// bounds the cost.
const int MaxRadius = 10;
const int MaxPairs = MaxRadius + 1;

// Along one axis, for the sample point p in texel units: where each read goes (in uv) and what it
// weighs; the texels run from floor(p) - reach to floor(p) + reach + 1, two to a read.
int Pairs(float p, float texel, float halfWidth, int reach, out float positions[MaxPairs], out float weights[MaxPairs])
{
    float centre = p - 0.5;
    float first = floor(centre) - float(reach);
    int count = 0;
    for (int i = 0; i <= reach; i++)
    {
        float a = first + float(2 * i);
        float wa = max(0.0, halfWidth - abs(a - centre));
        float wb = max(0.0, halfWidth - abs(a + 1.0 - centre));
        float w = wa + wb;
        positions[count] = (a + 0.5 + (w > 0.0 ? wb / w : 0.0)) * texel;
        weights[count] = w;
        count++;
    }
    return count;
}

void main()
{
    float radius = min(abs(_BlurRadius), float(MaxRadius));
    int reach = int(ceil(radius));
    float halfWidth = radius + 1.0;
    float xs[MaxPairs];
    float xw[MaxPairs];
    float ys[MaxPairs];
    float yw[MaxPairs];
    int count = Pairs(uv.x * _MainTex_TexelSize.z, _MainTex_TexelSize.x, halfWidth, reach, xs, xw);
    Pairs(uv.y * _MainTex_TexelSize.w, _MainTex_TexelSize.y, halfWidth, reach, ys, yw);
    vec4 sum = vec4(0.0);
    float xTotal = 0.0;
    float yTotal = 0.0;
    for (int i = 0; i < count; i++)
    {
        xTotal += xw[i];
        yTotal += yw[i];
    }
    for (int y = 0; y < count; y++)
    {
        for (int x = 0; x < count; x++)
            sum += texture(_MainTex, vec2(xs[x], ys[y])) * (xw[x] * yw[y]);
    }
    finalColor = sum / (xTotal * yTotal);
}
#endif
