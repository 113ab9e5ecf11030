@shader UI/CaptureBlur
@property _MainTex texture white
@property _EffectFactor vector 1 0 0 0
@pass
@cull off
@zwrite off
@ztest always reduce
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Four taps half a texel apart: the reduction averages as it shrinks.
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = 0.5 / vec2(textureSize(_MainTex, 0));
    fragColor = (texture(_MainTex, v_uv + t) + texture(_MainTex, v_uv - t)
        + texture(_MainTex, v_uv + vec2(t.x, -t.y)) + texture(_MainTex, v_uv - vec2(t.x, -t.y))) * 0.25;
}
@pass
@cull off
@zwrite off
@ztest always blur
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// A 7-tap Gaussian along _EffectFactor.xy (in texels): the capture alternates a horizontal and a vertical step.
uniform sampler2D _MainTex;
uniform vec4 _EffectFactor;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 d = _EffectFactor.xy / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, v_uv) * 0.3125;
    c += (texture(_MainTex, v_uv + d) + texture(_MainTex, v_uv - d)) * 0.234375;
    c += (texture(_MainTex, v_uv + 2.0 * d) + texture(_MainTex, v_uv - 2.0 * d)) * 0.09375;
    c += (texture(_MainTex, v_uv + 3.0 * d) + texture(_MainTex, v_uv - 3.0 * d)) * 0.015625;
    fragColor = c;
}
