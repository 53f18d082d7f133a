#shader Hidden/Copy
#property texture _MainTex
#pass
#fragment
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, uv);
}
