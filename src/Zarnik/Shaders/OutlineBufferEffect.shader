#shader Hidden/OutlineBufferEffect
#property texture _MainTex
#property color _Color 1 0 0 0
#property float _SrcBlend 5
#property float _DstBlend 10
#property float _ZWrite 0
#property float _Culling 2
#keyword _ALPHATEST_ON
#keyword _ALPHABLEND_ON
#keyword _ALPHAPREMULTIPLY_ON
#pass
#blend alpha
#zwrite [_ZWrite]
#cull [_Culling]
#fragment
// Writes the renderer's silhouette in its flat buffer colour: red, green or blue for the three outline
// colours, black (still opaque) where a renderer erases outlines. Texels below the cut-off leave no trace,
// so a sprite's transparent margin is not outlined.
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _OutlineAlphaCutoff;
out vec4 finalColor;
void main()
{
    float alpha = texture(_MainTex, uv).a * tint.a;
    if (alpha < _OutlineAlphaCutoff)
        discard;
#ifdef _ALPHABLEND_ON
    float coverage = 1.0;
#else
    float coverage = alpha;
#endif
    finalColor = vec4(_Color.rgb, coverage);
#ifdef _ALPHAPREMULTIPLY_ON
    finalColor.rgb *= coverage;
#endif
}
