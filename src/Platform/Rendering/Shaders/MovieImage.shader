#shader UI/MovieImage
#property texture _MainTex
#property color _Color 1 1 1 1
#pass
#blend alpha
#fragment
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, uv) * tint * _Color;
}
