@shader Sprites/Default
@queue transparent
@keywords INSTANCING_ON
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _UvRect vector 0 0 1 1
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@instance _Color vec4
@instance _UvRect vec4
@vertex
out vec2 v_uv;
out vec4 v_color;
void main()
{
    // _UvRect (offset xy, size zw) picks a frame of an atlas; instanced draws give each sprite its own.
    v_uv = _UvRect.xy + ve_Uv0 * _UvRect.zw;
    v_color = ve_Color * _Color;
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
