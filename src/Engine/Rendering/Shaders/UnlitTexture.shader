@shader Unlit/Texture
@keywords INSTANCING_ON
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass
@instance _Color vec4
@vertex
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = ve_Uv0;
    v_color = _Color;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
in vec2 v_uv;
in vec4 v_color;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, v_uv) * v_color;
}
