#shader Hidden/ColorCorrection
#property texture _MainTex
#property texture _ColorTex2D
#property vector _Params 0.00390625 0.0625 15 1
#common
// Grading through a lookup strip of N slices of N by N texels side by side: red runs across a slice,
// green down it (top row green 0), blue from slice to slice. _Params = (1 / width, 1 / height, N - 1,
// strength). Each pass sets the defines below: LINEAR_SPACE grades the gamma-encoded colour of a linear
// image, SPLIT_HORIZONTAL leaves the right half ungraded, SPLIT_VERTICAL the lower half, and
// POINT_LOOKUP takes the nearest slice as the point-filtered table takes the nearest texel.
in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _ColorTex2D;
uniform vec4 _Params;
out vec4 finalColor;

vec3 toGamma(vec3 c)
{
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
}

vec3 toLinear(vec3 c)
{
    return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
}

vec3 lookup(vec3 c)
{
    float last = _Params.z;
    c = clamp(c, 0.0, 1.0);
    float blue = c.b * last;
#ifdef POINT_LOOKUP
    float slice = floor(blue + 0.5);
    float between = 0.0;
#else
    float slice = floor(blue);
    float between = blue - slice;
#endif
    // Texel centres: the ends of each ramp sit on the slice's first and last texel, never on a neighbour.
    vec2 inSlice = vec2(c.r * last + 0.5, c.g * last + 0.5);
    vec2 low = vec2(inSlice.x + slice * (last + 1.0), inSlice.y) * _Params.xy;
    vec2 high = vec2(inSlice.x + min(slice + 1.0, last) * (last + 1.0), inSlice.y) * _Params.xy;
    return mix(texture(_ColorTex2D, low).rgb, texture(_ColorTex2D, high).rgb, between);
}

void main()
{
    vec4 source = texture(_MainTex, uv);
    vec3 colour = source.rgb;
#ifdef LINEAR_SPACE
    colour = toGamma(colour);
#endif
    vec3 graded = lookup(colour);
#ifdef LINEAR_SPACE
    graded = toLinear(graded);
#endif
    vec3 result = mix(source.rgb, graded, _Params.w);
#if defined(SPLIT_HORIZONTAL)
    if (uv.x >= 0.5)
        result = source.rgb;
#elif defined(SPLIT_VERTICAL)
    // Render textures keep their bottom row first, so the image's lower half has the smaller v.
    if (uv.y < 0.5)
        result = source.rgb;
#endif
    finalColor = vec4(result, source.a);
}
#pass
#fragment
#pass
#fragment
#define LINEAR_SPACE
#pass
#fragment
#define SPLIT_HORIZONTAL
#pass
#fragment
#define LINEAR_SPACE
#define SPLIT_HORIZONTAL
#pass
#fragment
#define SPLIT_VERTICAL
#pass
#fragment
#define LINEAR_SPACE
#define SPLIT_VERTICAL
#pass
#fragment
#define POINT_LOOKUP
#pass
#fragment
#define LINEAR_SPACE
#define POINT_LOOKUP
#pass
#fragment
#define SPLIT_HORIZONTAL
#define POINT_LOOKUP
#pass
#fragment
#define LINEAR_SPACE
#define SPLIT_HORIZONTAL
#define POINT_LOOKUP
#pass
#fragment
#define SPLIT_VERTICAL
#define POINT_LOOKUP
#pass
#fragment
#define LINEAR_SPACE
#define SPLIT_VERTICAL
#define POINT_LOOKUP
