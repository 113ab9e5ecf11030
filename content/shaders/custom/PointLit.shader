@shader Custom/PointLit
@property _Color color 1 1 1 1
@property _Ambient color 0.1 0.1 0.1 1
@pass
@vertex
out vec3 v_world;
out vec3 v_normal;
void main()
{
    vec4 world = ve_ObjectToWorld * vec4(ve_Position, 1.0);
    v_world = world.xyz;
    v_normal = mat3(ve_ObjectToWorld) * ve_Normal;
    gl_Position = ve_MatrixVP * world;
}
@fragment
// Diffuse lighting by the scene's point lights: _POINT_LIGHT_POSITION holds (world position, range) and
// _POINT_LIGHT_COLOR the linear colour times intensity of the first _POINT_LIGHT_COUNT lights. Lighting is summed in
// linear space and encoded back to gamma, the space the targets hold.
uniform vec4 _Color;
uniform vec4 _Ambient;
uniform int _POINT_LIGHT_COUNT;
uniform vec4 _POINT_LIGHT_POSITION[3];
uniform vec4 _POINT_LIGHT_COLOR[3];
in vec3 v_world;
in vec3 v_normal;
out vec4 fragColor;
void main()
{
    vec3 albedo = pow(_Color.rgb, vec3(2.2));
    vec3 n = normalize(v_normal);
    vec3 light = pow(_Ambient.rgb, vec3(2.2));
    for (int i = 0; i < 3; i++)
    {
        if (i >= _POINT_LIGHT_COUNT) break;
        vec3 toLight = _POINT_LIGHT_POSITION[i].xyz - v_world;
        float range = max(_POINT_LIGHT_POSITION[i].w, 1e-4);
        float d = length(toLight);
        // Smooth fall-off that reaches 0 at the light's range.
        float fade = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
        float lambert = max(dot(n, toLight / max(d, 1e-4)), 0.0);
        light += _POINT_LIGHT_COLOR[i].rgb * lambert * fade * fade;
    }
    fragColor = vec4(pow(albedo * light, vec3(1.0 / 2.2)), _Color.a);
}
