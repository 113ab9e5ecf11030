@shader Hidden/PostProcess/OBFXAA3
@keywords ISMOBILE LUMINANCE_GREEN
@property _MainTex texture white
@property _ContrastThreshold float 0.0312
@property _RelativeThreshold float 0.063
@property _PointScale float 1
@property _Sharpness float 1.3
@pass
@cull off
@zwrite off
@ztest always luminance
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Stores the perceived luminance in alpha for the anti-aliasing pass.
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
    fragColor = vec4(c, dot(c, vec3(0.299, 0.587, 0.114)));
}
@pass
@cull off
@zwrite off
@ztest always fxaa
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// FXAA: finds edges by the local luminance contrast and blends across them along the edge's normal.
uniform sampler2D _MainTex;
uniform float _ContrastThreshold;
uniform float _RelativeThreshold;
uniform float _PointScale;
uniform float _Sharpness;
in vec2 v_uv;
out vec4 fragColor;
float luma(vec4 c)
{
#ifdef LUMINANCE_GREEN
    return c.g;
#else
    return c.a;
#endif
}
void main()
{
    vec2 t = _PointScale / vec2(textureSize(_MainTex, 0));
    vec4 m = texture(_MainTex, v_uv);
    float lm = luma(m);
    float ln = luma(texture(_MainTex, v_uv + vec2(0.0, t.y)));
    float ls = luma(texture(_MainTex, v_uv - vec2(0.0, t.y)));
    float le = luma(texture(_MainTex, v_uv + vec2(t.x, 0.0)));
    float lw = luma(texture(_MainTex, v_uv - vec2(t.x, 0.0)));
    float hi = max(max(max(ln, ls), max(le, lw)), lm);
    float lo = min(min(min(ln, ls), min(le, lw)), lm);
    float range = hi - lo;
    if (range < max(_ContrastThreshold, _RelativeThreshold * hi))
    {
        fragColor = m;
        return;
    }
    float blend = clamp(abs((ln + ls + le + lw) * 0.25 - lm) / range, 0.0, 1.0);
    blend = blend * blend;
#ifndef ISMOBILE
    blend = smoothstep(0.0, 1.0, blend);
#endif
    blend = min(blend * _Sharpness * 0.5, 0.75);
    bool horizontal = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
    float step = horizontal ? t.y : t.x;
    float pos = horizontal ? ln : le;
    float neg = horizontal ? ls : lw;
    if (abs(neg - lm) > abs(pos - lm)) step = -step;
    vec2 offset = horizontal ? vec2(0.0, step) : vec2(step, 0.0);
    fragColor = vec4(texture(_MainTex, v_uv + offset * blend).rgb, m.a);
}
