@shader UI/Blur
@property _MainTex texture white
@property _SpriteUV vector 0 0 1 1
@property _BlurSize float 0
@pass
@cull off
@zwrite off
@ztest always copy
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// The sprite's part of its atlas (_SpriteUV: u min, v min, u max, v max) stretched over the target.
uniform sampler2D _MainTex;
uniform vec4 _SpriteUV;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    fragColor = texture(_MainTex, mix(_SpriteUV.xy, _SpriteUV.zw, v_uv));
}
@pass
@cull off
@zwrite off
@ztest always down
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
// A 3 x 3 Gaussian _BlurSize texels wide.
uniform sampler2D _MainTex;
uniform float _BlurSize;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 t = _BlurSize / vec2(textureSize(_MainTex, 0));
    vec4 c = texture(_MainTex, v_uv) * 0.25;
    c += (texture(_MainTex, v_uv + vec2(t.x, 0.0)) + texture(_MainTex, v_uv - vec2(t.x, 0.0))) * 0.125;
    c += (texture(_MainTex, v_uv + vec2(0.0, t.y)) + texture(_MainTex, v_uv - vec2(0.0, t.y))) * 0.125;
    c += (texture(_MainTex, v_uv + t) + texture(_MainTex, v_uv - t)) * 0.0625;
    c += (texture(_MainTex, v_uv + vec2(t.x, -t.y)) + texture(_MainTex, v_uv - vec2(t.x, -t.y))) * 0.0625;
    fragColor = c;
}
