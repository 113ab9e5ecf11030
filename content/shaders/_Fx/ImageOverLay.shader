@shader Hidden/ImageOverLay
@property _MainTex texture white
@property _BlendTex texture black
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
// The next camera's picture over the pictures so far, by its alpha.
uniform sampler2D _MainTex;
uniform sampler2D _BlendTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec4 below = texture(_MainTex, v_uv);
    vec4 over = texture(_BlendTex, v_uv);
    fragColor = vec4(mix(below.rgb, over.rgb, over.a), max(below.a, over.a));
}
