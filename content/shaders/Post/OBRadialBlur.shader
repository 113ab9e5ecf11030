@shader Hidden/PostProcess/OBRadialBlur
@property _MainTex texture white
@property _BlurStrength float 0.12
@property _SampleStrength float 3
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
// Ten taps along the ray to the screen centre, spread by _BlurStrength; the blurred colour is mixed in more
// strongly away from the centre (by _SampleStrength).
uniform sampler2D _MainTex;
uniform float _BlurStrength;
uniform float _SampleStrength;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    const float offsets[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);
    vec2 toCentre = vec2(0.5) - v_uv;
    float dist = length(toCentre);
    vec4 colour = texture(_MainTex, v_uv);
    vec4 sum = colour;
    for (int i = 0; i < 10; i++) sum += texture(_MainTex, v_uv + toCentre * offsets[i] * _BlurStrength * 10.0);
    sum /= 11.0;
    fragColor = mix(colour, sum, clamp(dist * _SampleStrength, 0.0, 1.0));
}
