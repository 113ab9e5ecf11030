@shader OB/PostProcess/OBFinal
@keywords USE_LINEAR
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
// The scene image is copied under the interface. Targets hold gamma-encoded values already, so the "linear"
// variant writes them as they are; without it the image is encoded for a gamma display.
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
#ifdef USE_LINEAR
    fragColor = vec4(c.rgb, 1.0);
#else
    fragColor = vec4(pow(max(c.rgb, vec3(0.0)), vec3(1.0 / 2.2)), 1.0);
#endif
}
