@shader Hidden/PostProcess/OBColorGrading
@property _MainTex texture white
@property _Amount float 0
@property _TintColor color 1 1 1 1
@property _Hue float 0
@property _Saturation float 1
@property _Brightness float 1
@property _Contrast float 1
@property _Scale float 0.9375
@property _Offset float 0.03125
@pass
@cull off
@zwrite off
@ztest always gamma
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Looks the colour up in the 3D table (texel centres via _Scale and _Offset), blends by _Amount, then tints and
// applies hue (degrees), saturation, brightness and contrast.
uniform sampler2D _MainTex;
uniform sampler3D _ClutTex;
uniform float _Amount;
uniform vec4 _TintColor;
uniform float _Hue;
uniform float _Saturation;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Scale;
uniform float _Offset;
in vec2 v_uv;
out vec4 fragColor;
vec3 hueShift(vec3 c, float degrees)
{
    vec3 k = vec3(0.57735);
    float a = radians(degrees);
    float ca = cos(a);
    return c * ca + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - ca);
}
void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c = clamp(src.rgb, 0.0, 1.0);
    vec3 graded = texture(_ClutTex, c * _Scale + _Offset).rgb;
    c = mix(c, graded, _Amount) * _TintColor.rgb;
    c = hueShift(c, _Hue);
    float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(grey), c, _Saturation) * _Brightness;
    c = (c - 0.5) * _Contrast + 0.5;
    fragColor = vec4(c, src.a);
}
@pass
@cull off
@zwrite off
@ztest always linear
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// As the gamma pass, with the table indexed by gamma-encoded colour and the result brought back to linear.
uniform sampler2D _MainTex;
uniform sampler3D _ClutTex;
uniform float _Amount;
uniform vec4 _TintColor;
uniform float _Hue;
uniform float _Saturation;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Scale;
uniform float _Offset;
in vec2 v_uv;
out vec4 fragColor;
vec3 hueShift(vec3 c, float degrees)
{
    vec3 k = vec3(0.57735);
    float a = radians(degrees);
    float ca = cos(a);
    return c * ca + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - ca);
}
void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c = pow(clamp(src.rgb, 0.0, 1.0), vec3(1.0 / 2.2));
    vec3 graded = texture(_ClutTex, c * _Scale + _Offset).rgb;
    c = mix(c, graded, _Amount) * _TintColor.rgb;
    c = hueShift(c, _Hue);
    float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(grey), c, _Saturation) * _Brightness;
    c = (c - 0.5) * _Contrast + 0.5;
    fragColor = vec4(pow(max(c, vec3(0.0)), vec3(2.2)), src.a);
}
