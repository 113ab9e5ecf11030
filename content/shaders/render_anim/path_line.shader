@shader Render/PathLine
@queue transparent
@property _MainTex texture white
@property _Color color 1 1 1 1
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@vertex
// The line's vertex alpha is its scroll speed (0 while paused), in texture repeats per second along the line.
out vec2 v_uv;
out vec3 v_tint;
void main()
{
    v_uv = vec2(ve_Uv0.x - ve_Time.y * ve_Color.a, ve_Uv0.y);
    v_tint = ve_Color.rgb;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 v_uv;
in vec3 v_tint;
out vec4 fragColor;
void main()
{
    vec4 texel = texture(_MainTex, v_uv);
    fragColor = vec4(texel.rgb * v_tint * _Color.rgb, texel.a * _Color.a);
}
