@shader Render/WorldSprite
@queue transparent
@keywords INSTANCING_ON
@property _MainTex texture white
@property _MainTex1 texture white
@property _MainTex2 texture white
@property _MainTex3 texture white
@property _Index float 0
@property _Position vector 0 0 1 1
@property _Color color 1 1 1 1
@pass
@blend SrcAlpha OneMinusSrcAlpha
@cull off
@zwrite off
@instance _Index float
@instance _Position vec4
@instance _Color vec4
@vertex
// Instanced draws give each sprite its own atlas index, frame rectangle and tint; a single draw (one node per
// sprite) reads the same names as material values.
out vec2 v_uv;
out vec4 v_color;
flat out int v_atlas;
void main()
{
    // _Position is the frame's rectangle in its atlas: offset in xy, size in zw.
    v_uv = _Position.xy + ve_Uv0 * _Position.zw;
    v_color = ve_Color * _Color;
    v_atlas = int(_Index + 0.5);
    gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0);
}
@fragment
uniform sampler2D _MainTex;
uniform sampler2D _MainTex1;
uniform sampler2D _MainTex2;
uniform sampler2D _MainTex3;
in vec2 v_uv;
in vec4 v_color;
flat in int v_atlas;
out vec4 fragColor;
void main()
{
    // The atlas index is flat, one value for a whole sprite, so the branch is uniform over each sprite's
    // fragments and only that sprite's atlas is sampled.
    vec4 texel;
    if (v_atlas == 0) texel = texture(_MainTex, v_uv);
    else if (v_atlas == 1) texel = texture(_MainTex1, v_uv);
    else if (v_atlas == 2) texel = texture(_MainTex2, v_uv);
    else texel = texture(_MainTex3, v_uv);
    fragColor = texel * v_color;
}
