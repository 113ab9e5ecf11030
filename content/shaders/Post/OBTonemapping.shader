@shader Hidden/PostProcess/OBTonemapping
@keywords ACES HABLE SHARPEN_ON
@property _MainTex texture white
@property _Lum float 1
@property _CentralFactor float 1.64
@property _SideFactor float 0.16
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
// Exposure by _Lum, optional 5-tap sharpening, then the ACES (Narkowicz fit) or Hable (filmic, white point 11.2) curve.
uniform sampler2D _MainTex;
uniform float _Lum;
uniform float _CentralFactor;
uniform float _SideFactor;
in vec2 v_uv;
out vec4 fragColor;
vec3 aces(vec3 x)
{
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}
vec3 hable(vec3 x)
{
    const float A = 0.15, B = 0.50, C = 0.10, D = 0.20, E = 0.02, F = 0.30;
    return ((x * (A * x + C * B) + D * E) / (x * (A * x + B) + D * F)) - E / F;
}
void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c = src.rgb;
#ifdef SHARPEN_ON
    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 sides = texture(_MainTex, v_uv + vec2(t.x, 0.0)).rgb + texture(_MainTex, v_uv - vec2(t.x, 0.0)).rgb
        + texture(_MainTex, v_uv + vec2(0.0, t.y)).rgb + texture(_MainTex, v_uv - vec2(0.0, t.y)).rgb;
    c = c * _CentralFactor - sides * _SideFactor;
#endif
    c = max(c, vec3(0.0)) * _Lum;
#ifdef HABLE
    c = hable(c * 2.0) / hable(vec3(11.2));
#else
    c = aces(c);
#endif
    fragColor = vec4(c, src.a);
}
