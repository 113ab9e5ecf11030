@shader Hidden/PostProcess/OBSSSS
@property _SSSScale float 1
@property _Stencil int 128
@pass horizontal
@cull off
@zwrite off
@ztest always
@stencil ref=_Stencil comp=equal pass=keep readmask=255 writemask=0
@vertex
// The quad's corners are in clip space already; the texture coordinates follow from them.
out vec2 v_uv;
void main()
{
    v_uv = ve_Position.xy * 0.5 + 0.5;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Entry 0 of _Kernel weighs the pixel itself, the others the samples at their offsets (w) along the blur's
// direction; an offset of 1 is _SSSScale times 1/200 of the target height, so the blur keeps its size on screen at
// any resolution scale.
uniform sampler2D _StencilTex;
uniform vec4 _Kernel[5];
uniform float _SSSScale;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 size = vec2(textureSize(_StencilTex, 0));
    vec2 step = vec2(1.0, 0.0) * _SSSScale * 0.005 * vec2(size.y / size.x, 1.0);
    vec4 centre = texture(_StencilTex, v_uv);
    vec3 blurred = centre.rgb * _Kernel[0].rgb;
    for (int i = 1; i < 5; i++)
        blurred += _Kernel[i].rgb * texture(_StencilTex, v_uv + step * _Kernel[i].a).rgb;
    fragColor = vec4(blurred, centre.a);
}
@pass vertical
@cull off
@zwrite off
@ztest always
@stencil ref=_Stencil comp=equal pass=keep readmask=255 writemask=0
@vertex
// The quad's corners are in clip space already; the texture coordinates follow from them.
out vec2 v_uv;
void main()
{
    v_uv = ve_Position.xy * 0.5 + 0.5;
    gl_Position = vec4(ve_Position.xy, 0.0, 1.0);
}
@fragment
// Entry 0 of _Kernel weighs the pixel itself, the others the samples at their offsets (w) along the blur's
// direction; an offset of 1 is _SSSScale times 1/200 of the target height, so the blur keeps its size on screen at
// any resolution scale.
uniform sampler2D _StencilTex;
uniform vec4 _Kernel[5];
uniform float _SSSScale;
in vec2 v_uv;
out vec4 fragColor;
void main()
{
    vec2 size = vec2(textureSize(_StencilTex, 0));
    vec2 step = vec2(0.0, 1.0) * _SSSScale * 0.005 * vec2(size.y / size.x, 1.0);
    vec4 centre = texture(_StencilTex, v_uv);
    vec3 blurred = centre.rgb * _Kernel[0].rgb;
    for (int i = 1; i < 5; i++)
        blurred += _Kernel[i].rgb * texture(_StencilTex, v_uv + step * _Kernel[i].a).rgb;
    fragColor = vec4(blurred, centre.a);
}
