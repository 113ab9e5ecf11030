@shader UI/Default
@queue transparent
@keywords UI_CLIP_RECT
@property _MainTex texture white
@property _Color color 1 1 1 1
@property _ClipRect vector -32767 -32767 32767 32767
@property _Stencil int 0
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@stencil ref=_Stencil comp=always pass=keep
@vertex
uniform vec4 _Color;
out vec2 v_uv;
out vec4 v_color;
out vec2 v_world;
void main()
{
    vec4 world = ve_ObjectToWorld * vec4(ve_Position, 1.0);
    v_world = world.xy;
    v_uv = ve_Uv0;
    v_color = ve_Color * _Color;
    gl_Position = ve_MatrixVP * world;
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
in vec2 v_uv;
in vec4 v_color;
in vec2 v_world;
out vec4 fragColor;
void main()
{
    vec4 color = texture(_MainTex, v_uv) * v_color;
#ifdef UI_CLIP_RECT
    // Rect masks: the clip rectangle (xmin, ymin, xmax, ymax) is in the canvas's world plane.
    vec2 inside = step(_ClipRect.xy, v_world) * step(v_world, _ClipRect.zw);
    color.a *= inside.x * inside.y;
#endif
    fragColor = color;
}
