@shader OB/PostProcess/OBGodRay
@property _MainTex texture white
@property _BlurTex texture black
@property _ColorThreshold color 0.5 0.5 0.5 1
@property _ViewPortLightPos vector 0.5 0.5 0 0
@property _LightDistance float 0.05
@property _LightRadius float 2
@property _PowFactor float 3
@property _offsets vector 0 0 0 0
@property _LightColor color 1 1 1 1
@property _LightFactor float 0.5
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
// The light's sources: what is brighter than _ColorThreshold and lies beyond the light's distance, fading out
// with the distance from the light's screen position (gone at _LightRadius, curved by _PowFactor).
uniform sampler2D _MainTex;
uniform sampler2D _DepthTexDOF;
uniform vec4 _ColorThreshold;
uniform vec4 _ViewPortLightPos;
uniform float _LightDistance;
uniform float _LightRadius;
uniform float _PowFactor;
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
    vec3 bright = max(texture(_MainTex, v_uv).rgb - _ColorThreshold.rgb, vec3(0.0));
    float beyond = step(_LightDistance, depth01(texture(_DepthTexDOF, v_uv).r));
    vec2 toLight = (_ViewPortLightPos.xy - v_uv) * vec2(ve_ScreenParams.x / ve_ScreenParams.y, 1.0);
    float falloff = pow(clamp(1.0 - length(toLight) / max(_LightRadius, 1e-4), 0.0, 1.0), _PowFactor);
    fragColor = vec4(bright * beyond * falloff, 1.0);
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
// Six taps marching from the pixel towards the light; _offsets grows by one source pixel per draw, so each draw
// smears further along the ray.
uniform sampler2D _MainTex;
uniform vec4 _offsets;
uniform vec4 _ViewPortLightPos;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 stepUv = (_ViewPortLightPos.xy - v_uv) * _offsets.xy * 16.0;
    vec2 uv = v_uv;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 6; i++)
    {
        sum += texture(_MainTex, uv).rgb;
        uv += stepUv;
    }
    fragColor = vec4(sum / 6.0, 1.0);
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
// The image with the shafts added in the light's colour.
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform vec4 _LightColor;
uniform float _LightFactor;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    fragColor = vec4(c.rgb + texture(_BlurTex, v_uv).rgb * _LightColor.rgb * _LightFactor, c.a);
}
