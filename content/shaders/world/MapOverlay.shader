@shader World/MapOverlay
@queue transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@vertex
out vec2 v_uv;
void main()
{
    // Map overlays (the zoomed-out map's kingdom quads, the territory texels) are textured quads whose alpha fades
    // or marks what shows.
    v_uv = ve_Uv0;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, v_uv) * _Color;
}
