@shader Hidden/RapidBlurEffect
@property _MainTex texture white
@property _blurSize float 1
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
// Separable-looking 3 x 3 Gaussian taken along the axes, _blurSize texels apart.
uniform sampler2D _MainTex;
uniform float _blurSize;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _blurSize / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, v_uv) * 0.25;
    c += (texture(_MainTex, v_uv + vec2(t.x, 0.0)) + texture(_MainTex, v_uv - vec2(t.x, 0.0))) * 0.125;
    c += (texture(_MainTex, v_uv + vec2(0.0, t.y)) + texture(_MainTex, v_uv - vec2(0.0, t.y))) * 0.125;
    c += (texture(_MainTex, v_uv + t) + texture(_MainTex, v_uv - t)) * 0.0625;
    c += (texture(_MainTex, v_uv + vec2(t.x, -t.y)) + texture(_MainTex, v_uv - vec2(t.x, -t.y))) * 0.0625;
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
// The same Gaussian on a grid turned by 45 degrees, so two passes together spread the blur round.
uniform sampler2D _MainTex;
uniform float _blurSize;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _blurSize * 0.7071 / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, v_uv) * 0.25;
    c += (texture(_MainTex, v_uv + t) + texture(_MainTex, v_uv - t)) * 0.125;
    c += (texture(_MainTex, v_uv + vec2(t.x, -t.y)) + texture(_MainTex, v_uv - vec2(t.x, -t.y))) * 0.125;
    c += (texture(_MainTex, v_uv + vec2(2.0 * t.x, 0.0)) + texture(_MainTex, v_uv - vec2(2.0 * t.x, 0.0))) * 0.0625;
    c += (texture(_MainTex, v_uv + vec2(0.0, 2.0 * t.y)) + texture(_MainTex, v_uv - vec2(0.0, 2.0 * t.y))) * 0.0625;
    fragColor = c;
}
