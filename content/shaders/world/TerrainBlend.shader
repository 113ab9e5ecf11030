@shader World/TerrainBlend
@property _Color color 1 1 1 1
@property _BlendColor color 1 1 1 1
@pass
@vertex
out vec4 v_blend;
void main()
{
    // The baked colour carries the blend: red and green place the region in the blend pattern, in eighths;
    // blue and alpha are the tiling scales of textured grounds, unused by these flat colours.
    v_blend = ve_Color;
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
uniform vec4 _Color;
uniform vec4 _BlendColor;
in vec4 v_blend;
out vec4 fragColor;
void main()
{
    // Along a border the pattern coordinate runs from the interior of the higher ground kind (0) to the border
    // (a quarter) to the interior of the lower kind (a half); plain grounds carry no blend and draw _BlendColor,
    // which their materials set to the same colour as _Color.
    float higher = clamp(1.0 - 2.0 * min(v_blend.r, v_blend.g), 0.0, 1.0);
    fragColor = vec4(mix(_Color.rgb, _BlendColor.rgb, higher), 1.0);
}
