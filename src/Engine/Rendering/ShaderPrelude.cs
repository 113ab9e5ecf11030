using System.Text;

namespace Engine.Rendering;

/// <summary>
/// The text put before each stage of a shader file: the GLSL version, one define per enabled keyword, the fixed
/// vertex attribute locations and the built-in uniforms, so shader files stay short and agree with the backend.
/// </summary>
/// <remarks>
/// Vertex inputs: ve_Position (0), ve_Normal (1), ve_Color (2), ve_Uv0..ve_Uv3 (3..6); ve_ObjectToWorld (an
/// attribute at 8..11 in instanced variants, a uniform otherwise). Per-instance properties follow from location 12
/// and are readable in the vertex stage under their own names. Uniforms: ve_MatrixV, ve_MatrixP, ve_MatrixVP
/// (engine convention: row vectors, uploaded so that "M * v" works in GLSL), ve_Time (t/20, t, 2t, 3t) and
/// ve_ScreenParams (target width, height, 1 + 1/width, 1 + 1/height).
/// </remarks>
internal static class ShaderPrelude
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int ColorLocation = 2;
    public const int FirstUvLocation = 3;
    public const int InstanceMatrixLocation = 8;
    public const int FirstInstancedPropertyLocation = 12;
    public const int MaxInstancedProperties = 4;

    public static string Vertex(ShaderVariant variant)
    {
        var sb = Header(variant);
        sb.Append("layout(location = 0) in vec3 ve_Position;\n");
        sb.Append("layout(location = 1) in vec3 ve_Normal;\n");
        sb.Append("layout(location = 2) in vec4 ve_Color;\n");
        for (int i = 0; i < Mesh.UvChannelCount; i++)
            sb.Append("layout(location = ").Append(FirstUvLocation + i).Append(") in vec2 ve_Uv").Append(i).Append(";\n");
        sb.Append("uniform mat4 ve_MatrixV;\nuniform mat4 ve_MatrixP;\nuniform mat4 ve_MatrixVP;\n");
        var instanced = variant.Pass.InstancedProperties;
        if (variant.IsInstanced)
        {
            sb.Append("layout(location = 8) in mat4 ve_InstanceMatrix;\n#define ve_ObjectToWorld ve_InstanceMatrix\n");
            for (int i = 0; i < instanced.Count; i++)
            {
                string type = GlslType(instanced[i]);
                sb.Append("layout(location = ").Append(FirstInstancedPropertyLocation + i).Append(") in ")
                    .Append(type).Append(" ve_Instance").Append(i).Append(";\n")
                    .Append("#define ").Append(instanced[i].Name).Append(" ve_Instance").Append(i).Append('\n');
            }
        }
        else
        {
            sb.Append("uniform mat4 ve_ObjectToWorld;\n");
            foreach (var p in instanced) sb.Append("uniform ").Append(GlslType(p)).Append(' ').Append(p.Name).Append(";\n");
        }
        return sb.Append("#line 1\n").ToString();
    }

    public static string Fragment(ShaderVariant variant) => Header(variant).Append("#line 1\n").ToString();

    private static StringBuilder Header(ShaderVariant variant)
    {
        var sb = new StringBuilder("#version 330 core\n");
        foreach (string keyword in variant.Keywords) sb.Append("#define ").Append(keyword).Append(" 1\n");
        sb.Append("uniform vec4 ve_Time;\nuniform vec4 ve_ScreenParams;\n");
        return sb;
    }

    private static string GlslType(InstancedProperty p) => p.Components == 1 ? "float" : "vec4";
}
