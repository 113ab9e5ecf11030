@shader Hidden/PostProcess/OBPostCheck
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
// Shows the scene depth as grey levels: near is black, far white.
uniform sampler2D _DepthTexDOF;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    float d = texture(_DepthTexDOF, v_uv).r;
    fragColor = vec4(vec3(d), 1.0);
}
