@shader Render/FogLayer
@queue transparent
@property _MainTex texture white
@property _MainColor color 1 1 1 1
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@vertex
out vec2 v_uv;
void main()
{
    v_uv = ve_Uv0;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
// The fog texture's alpha is what hides the world below; holes lower it pixel by pixel.
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec4 fog = texture(_MainTex, v_uv);
    fragColor = vec4(fog.rgb * _MainColor.rgb, fog.a * _MainColor.a);
}
