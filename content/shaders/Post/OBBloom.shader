@shader Hidden/PostProcess/OBBloom
@property _MainTex texture white
@property _BaseTex texture black
@property _Curve vector 0.9 0.2 1.25 1
@property _Intensity float 0.6245
@property _SampleScale float 1
@pass
@cull off
@zwrite off
@ztest always prefilter
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Keeps what is brighter than the threshold, with a quadratic soft knee: _Curve = (threshold - knee, 2 knee, 0.25 / knee, threshold).
uniform sampler2D _MainTex;
uniform vec4 _Curve;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    float rq = clamp(brightness - _Curve.x, 0.0, _Curve.y);
    rq = _Curve.z * rq * rq;
    c *= max(rq, brightness - _Curve.w) / max(brightness, 1e-5);
    fragColor = vec4(c, 1.0);
}
@pass
@cull off
@zwrite off
@ztest always downsample
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Four bilinear taps at the corners of the source texel block: a box filter over 4 x 4 source texels.
uniform sampler2D _MainTex;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 s = texture(_MainTex, v_uv + t * vec2(-1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(-1.0, 1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, 1.0)).rgb;
    fragColor = vec4(s * 0.25, 1.0);
}
@pass
@cull off
@zwrite off
@ztest always upsample
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// A tent filter scaled by _SampleScale, added to the level of the same size on the way down.
uniform sampler2D _MainTex;
uniform sampler2D _BaseTex;
uniform float _SampleScale;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _SampleScale / vec2(textureSize(_MainTex, 0));
    vec3 s = texture(_MainTex, v_uv + t * vec2(-1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(-1.0, 1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, 1.0)).rgb;
    fragColor = vec4(texture(_BaseTex, v_uv).rgb + s * 0.25, 1.0);
}
@pass
@cull off
@zwrite off
@ztest always combine
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// The original image plus the blurred bright parts, weighted by _Intensity.
uniform sampler2D _MainTex;
uniform sampler2D _BaseTex;
uniform float _SampleScale;
uniform float _Intensity;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _SampleScale / vec2(textureSize(_MainTex, 0));
    vec3 s = texture(_MainTex, v_uv + t * vec2(-1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, -1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(-1.0, 1.0)).rgb;
    s += texture(_MainTex, v_uv + t * vec2(1.0, 1.0)).rgb;
    vec4 base = texture(_BaseTex, v_uv);
    fragColor = vec4(base.rgb + s * 0.25 * _Intensity, base.a);
}
