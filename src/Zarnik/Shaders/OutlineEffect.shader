#shader Hidden/OutlineEffect
#property texture _MainTex
#property texture _OutlineSource
#property float _LineThicknessX 0.001
#property float _LineThicknessY 0.001
#property float _LineIntensity 0.5
#property float _FillAmount 0.2
#property color _LineColor1 1 0 0 1
#property color _LineColor2 1 1 1 1
#property color _LineColor3 1 1 1 1
#property float _FlipY 0
#property float _Dark 1
#property float _CornerOutlines 0
#common
// The outline buffer holds each outlined renderer's silhouette in red, green or blue (colour 1, 2 or 3),
// opaque black where a renderer erases outlines, and nothing elsewhere. A line is drawn on empty buffer
// texels next to a silhouette, _LineThickness away at most; silhouettes are tinted by _FillAmount.
in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _OutlineSource;
uniform float _LineThicknessX;
uniform float _LineThicknessY;
uniform float _LineIntensity;
uniform float _FillAmount;
uniform vec4 _LineColor1;
uniform vec4 _LineColor2;
uniform vec4 _LineColor3;
uniform float _FlipY;
uniform float _Dark;
uniform float _CornerOutlines;
out vec4 finalColor;

// The pass that writes a buffer copy keeps the buffer's orientation, so the final pass flips it once.
vec4 outlineAt(vec2 at)
{
#ifndef SPLIT_COLOURS
    if (_FlipY > 0.5)
        at.y = 1.0 - at.y;
#endif
    return texture(_OutlineSource, at);
}

// The strongest buffer colour among the neighbours one line thickness away. The corners are read in a
// loop that runs no round without corner outlines: the software rasteriser runs both sides of a branch,
// but leaves a loop as soon as no pixel goes round again, so the four reads cost nothing when off.
vec3 around(vec2 at)
{
    vec2 d = vec2(_LineThicknessX, _LineThicknessY);
    vec3 c = max(max(outlineAt(at + vec2(d.x, 0.0)).rgb, outlineAt(at - vec2(d.x, 0.0)).rgb),
                 max(outlineAt(at + vec2(0.0, d.y)).rgb, outlineAt(at - vec2(0.0, d.y)).rgb));
    int corners = _CornerOutlines > 0.5 ? 1 : 0;
    for (int i = 0; i < corners; i++)
        c = max(c, max(max(outlineAt(at + d).rgb, outlineAt(at - d).rgb),
                       max(outlineAt(at + vec2(d.x, -d.y)).rgb, outlineAt(at + vec2(-d.x, d.y)).rgb)));
    return c;
}

vec4 colourOf(vec3 buffer)
{
    float total = buffer.r + buffer.g + buffer.b;
    if (total <= 0.0)
        return vec4(0.0);
    return (_LineColor1 * buffer.r + _LineColor2 * buffer.g + _LineColor3 * buffer.b) / total;
}

// Dark mode lays the colour over the image; additive mode adds it. Intensity 0.5 draws the line colour as it is.
vec3 apply(vec3 image, vec4 colour, float strength)
{
    if (_Dark > 0.5)
        return mix(image, colour.rgb, clamp(strength * colour.a, 0.0, 1.0));
    return image + colour.rgb * strength * colour.a;
}

// Splits touching silhouettes of different colours: a texel whose neighbour holds another colour is
// emptied, so that the final pass draws a line between them.
vec4 splitColours()
{
    vec4 centre = outlineAt(uv);
    vec3 own = step(vec3(0.5), centre.rgb);
    bool otherColour = dot(step(vec3(0.5), around(uv)), vec3(1.0) - own) > 0.0 && dot(own, vec3(1.0)) > 0.0;
    return otherColour ? vec4(0.0) : centre;
}

vec4 composite()
{
    vec4 image = texture(_MainTex, uv);
    vec4 centre = outlineAt(uv);
    vec3 result = image.rgb;
    if (centre.a < 0.5)
        result = apply(image.rgb, colourOf(around(uv)), _LineIntensity * 2.0);
    else if (max(centre.r, max(centre.g, centre.b)) > 0.5)
        result = apply(image.rgb, colourOf(centre.rgb), _FillAmount);
    return vec4(result, image.a);
}

void main()
{
#ifdef SPLIT_COLOURS
    finalColor = splitColours();
#else
    finalColor = composite();
#endif
}
#pass
#fragment
#define SPLIT_COLOURS
#pass
#fragment
