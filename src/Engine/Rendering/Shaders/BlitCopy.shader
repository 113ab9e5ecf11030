@shader Hidden/BlitCopy
@property _MainTex texture white
@pass
@cull off
@zwrite off
@ztest always
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, v_uv);
}
