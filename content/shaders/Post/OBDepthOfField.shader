@shader Hidden/PostProcess/OBDepthOfField
@property _MainTex texture white
@property _BlurTex texture white
@property _offsets vector 0 1 1 0
@property _blurScale float 2500
@property _ClipPlanes vector 0.3 1000 0 0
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
// A seven-tap Gaussian along _offsets.xy, the taps _offsets.z (the eased blur strength) texels apart.
uniform sampler2D _MainTex;
uniform vec4 _offsets;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _offsets.xy * _offsets.z / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, v_uv) * 0.383;
    c += (texture(_MainTex, v_uv + t) + texture(_MainTex, v_uv - t)) * 0.242;
    c += (texture(_MainTex, v_uv + 2.0 * t) + texture(_MainTex, v_uv - 2.0 * t)) * 0.061;
    c += (texture(_MainTex, v_uv + 3.0 * t) + texture(_MainTex, v_uv - 3.0 * t)) * 0.005;
    fragColor = c;
}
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
// The sharp image where the depth is at the focal depth (_offsets.w), the blurred one (_BlurTex) as the depth moves
// away from it, fully blurred at a distance of 1 / _blurScale of the depth range.
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform sampler2D _DepthTexDOF;
uniform vec4 _offsets;
uniform float _blurScale;
uniform vec4 _ClipPlanes;
in vec2 v_uv;
out vec4 fragColor;
// The depth texture value as a fraction of the depth range (0 at the near plane, 1 at the far plane), the same
// measure as the focal depth the pass computes; _ClipPlanes = (near, far, 1 when orthographic, 0).
float depth01(float d)
{
    if (_ClipPlanes.z > 0.5) return d;
    float n = _ClipPlanes.x, f = _ClipPlanes.y;
    float z = 2.0 * f * n / ((f + n) - (d * 2.0 - 1.0) * (f - n));
    return (z - n) / (f - n);
}
void main()
{
    float d = depth01(texture(_DepthTexDOF, v_uv).r);
    float amount = clamp(abs(d - _offsets.w) * _blurScale, 0.0, 1.0);
    fragColor = mix(texture(_MainTex, v_uv), texture(_BlurTex, v_uv), amount);
}
