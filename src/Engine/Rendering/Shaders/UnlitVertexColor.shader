@shader Unlit/VertexColor
@keywords INSTANCING_ON
@property _Color color 1 1 1 1
@pass
@instance _Color vec4
@vertex
out vec4 v_color;
void main()
{
    v_color = ve_Color * _Color;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
in vec4 v_color;
out vec4 fragColor;
void main()
{
    fragColor = v_color;
}
