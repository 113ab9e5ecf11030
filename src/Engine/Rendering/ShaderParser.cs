/*
 * Turns shader file text into a Shader in two stages. Parse creates a Reader, whose Read walks the
 * lines once, sending '@' lines to directive handling and other lines to the stage section
 * currently open, while passes collect in PassDraft objects and property lines are set aside.
 * Build then creates the Shader, fills its defaults from the saved property lines and turns each
 * draft into a ShaderPass. The current line index is shared by all parsing helpers, because Error
 * reads it to report a position.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Reads the engine's shader files. A file is GLSL 330 stage code between directive lines that start with '@':
/// <code>
/// @shader Sprites/Default           name (required, first directive)
/// @queue 3000                       render queue (number, "geometry" or "transparent"; default geometry)
/// @keywords FLIP INSTANCING_ON      keywords compiled as variants (repeatable)
/// @property _Color color 1 1 1 1    default value: float, int, vector (4 numbers), color (4 numbers), texture white|black
/// @pass [name]                      starts the next numbered pass (0, 1, ...)
/// @blend SrcAlpha OneMinusSrcAlpha  or "@blend off" (default)
/// @cull back|front|off              default back
/// @zwrite on|off                    default on
/// @ztest lequal|less|equal|gequal|greater|notequal|always|never
/// @colormask RGBA                  channels written: any of R, G, B, A, or 0 for none (default RGBA)
/// @stencil ref=_Stencil comp=equal pass=keep fail=keep zfail=keep readmask=255 writemask=255
/// @instance _Color vec4             per-instance input of instanced draws (float or vec4)
/// @vertex                           vertex stage code follows
/// @fragment                         fragment stage code follows
/// </code>
/// Stage code gets a prelude with the version line, the keyword defines, the vertex inputs and the built-in
/// uniforms (see <see cref="ShaderPrelude"/>).
/// </summary>
public static class ShaderParser
{
    /// <summary>
    /// Uses a new Reader for each call, since its fields accumulate one file's state. The result is
    /// not registered here; Shader.LoadFromFile does that as a separate step.
    /// </summary>
    public static Shader Parse(string source, string origin)
    {
        var reader = new Reader(source, origin);
        return reader.Read();
    }

    private sealed class Reader(string source, string origin)
    {
        /// <summary>
        /// CRLF becomes LF first, so no carriage return from a Windows line ending stays at the end
        /// of a line and gets into the stage code.
        /// </summary>
        private readonly string[] m_lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        /// <summary>
        /// Zero-based index of the line being handled. Read advances it and Build sets it back to a
        /// property's line, so that Error names the right place.
        /// </summary>
        private int m_line;

        private string? m_name;
        private int m_queue = Shader.GeometryQueue;
        private readonly List<string> m_keywords = [];
        /// <summary>
        /// Property lines wait here with their line index, because the defaults they fill belong to
        /// a Shader that exists only once Build runs.
        /// </summary>
        private readonly List<(int Line, string[] Words)> m_properties = [];
        private readonly List<PassDraft> m_passes = [];

        public Shader Read()
        {
            PassDraft? pass = null;
            StringBuilder? stage = null;
            for (m_line = 0; m_line < m_lines.Length; m_line++)
            {
                string raw = m_lines[m_line];
                string trimmed = raw.Trim();
                // The test uses the trimmed text, so an indented '@' line is a directive too, even
                // between lines of stage code.
                if (!trimmed.StartsWith('@'))
                {
                    // Inside a stage the untrimmed line is kept, with its indentation, blank lines
                    // and comments. Outside one, only blank lines and // comments are accepted.
                    if (stage is not null) stage.Append(raw).Append('\n');
                    else if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                        throw Error($"code outside a @vertex or @fragment section: \"{trimmed}\"");
                    continue;
                }
                string[] words = trimmed[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                // Directive names ignore case. A lone '@' gives an empty name, which matches no
                // case and so ends in an error.
                string directive = words.Length == 0 ? "" : words[0].ToLowerInvariant();
                if (m_name is null && directive != "shader") throw Error("the first directive must be @shader");
                switch (directive)
                {
                    case "shader":
                        if (m_name is not null) throw Error("a second @shader");
                        m_name = Rest(trimmed, words, 1);
                        if (m_name.Length == 0) throw Error("@shader needs a name");
                        break;
                    case "queue":
                        m_queue = ParseQueue(Arg(words, 1));
                        break;
                    case "keywords":
                        foreach (string k in words.Skip(1))
                            if (!m_keywords.Contains(k, StringComparer.Ordinal)) m_keywords.Add(k);
                        break;
                    case "property":
                        m_properties.Add((m_line, words));
                        break;
                    case "pass":
                        // The count is read before the draft is added, so it equals the draft's
                        // index in the list: the first unnamed pass has index 0 and the name
                        // "Pass0".
                        pass = new PassDraft(m_passes.Count, words.Length > 1 ? Rest(trimmed, words, 1) : $"Pass{m_passes.Count}");
                        m_passes.Add(pass);
                        // Closes the previous pass's stage, so state directives are accepted again
                        // for the new pass.
                        stage = null;
                        break;
                    case "vertex":
                        stage = (pass ?? throw Error("@vertex before @pass")).Vertex;
                        break;
                    case "fragment":
                        stage = (pass ?? throw Error("@fragment before @pass")).Fragment;
                        break;
                    default:
                        // What is left is either pass state or unknown. State needs an open pass
                        // and must come before that pass's first stage section; the unknown names
                        // that get through are rejected in ReadPassState.
                        if (pass is null) throw Error($"@{directive} before @pass or unknown");
                        if (stage is not null) throw Error($"@{directive} inside stage code; state goes before @vertex");
                        ReadPassState(pass, directive, words);
                        break;
                }
            }
            return Build();
        }

        /// <summary>
        /// Runs after the last line, so problems in property values surface only when the whole
        /// file has been read. Any error leaves by exception, and no partly built shader is
        /// returned.
        /// </summary>
        private Shader Build()
        {
            if (m_name is null) throw Error("no @shader directive");
            if (m_passes.Count == 0) throw new FormatException($"{origin}: shader \"{m_name}\" has no @pass.");
            // The constructor rejects more than 64 keywords, since a variant mask is a ulong with
            // one bit for each.
            var shader = new Shader(m_name, m_keywords, m_queue);
            foreach (var (line, words) in m_properties)
            {
                // Without this, Error would report the end of the file instead of the line that
                // holds the property.
                m_line = line;
                ReadProperty(shader.Defaults, words);
            }
            foreach (var draft in m_passes)
            {
                if (draft.Vertex.Length == 0 || draft.Fragment.Length == 0)
                    throw new FormatException($"{origin}: pass {draft.Index} of \"{m_name}\" needs both @vertex and @fragment code.");
                var instanced = draft.Instanced.Select(p => new InstancedProperty(p.Name, Shader.PropertyToID(p.Name), p.Components)).ToList();
                shader.AddPass(new ShaderPass(shader, draft.Index, draft.Name, draft.State, instanced,
                    draft.Vertex.ToString(), draft.Fragment.ToString()));
            }
            return shader;
        }

        private void ReadPassState(PassDraft pass, string directive, string[] words)
        {
            switch (directive)
            {
                case "blend":
                    // Turning blending off leaves the stored factors as they were; only the
                    // enabled flag changes.
                    if (Arg(words, 1).Equals("off", StringComparison.OrdinalIgnoreCase))
                        pass.State = pass.State with { BlendEnabled = false };
                    else
                        pass.State = pass.State with
                        {
                            BlendEnabled = true,
                            SourceBlend = ParseEnum<BlendFactor>(Arg(words, 1)),
                            DestinationBlend = ParseEnum<BlendFactor>(Arg(words, 2)),
                        };
                    break;
                case "cull":
                    pass.State = pass.State with { Cull = ParseEnum<CullMode>(Arg(words, 1)) };
                    break;
                case "zwrite":
                    pass.State = pass.State with { DepthWrite = ParseOnOff(Arg(words, 1)) };
                    break;
                case "ztest":
                    pass.State = pass.State with { DepthTest = ParseCompare(Arg(words, 1)) };
                    break;
                case "stencil":
                    pass.State = pass.State with { Stencil = ParseStencil(words) };
                    break;
                case "colormask":
                    pass.State = pass.State with { ColorMask = ParseColorMask(Arg(words, 1)) };
                    break;
                case "instance":
                    // Tested before adding, so the list can reach the limit but not pass it.
                    if (pass.Instanced.Count == ShaderPrelude.MaxInstancedProperties)
                        throw Error($"at most {ShaderPrelude.MaxInstancedProperties} @instance properties per pass");
                    int components = Arg(words, 2) switch
                    {
                        "float" => 1,
                        "vec4" => 4,
                        var t => throw Error($"@instance type must be float or vec4, not \"{t}\""),
                    };
                    pass.Instanced.Add((Arg(words, 1), components));
                    break;
                default:
                    throw Error($"unknown directive @{directive}");
            }
        }

        /// <summary>
        /// Ors one flag per letter, so order, case and repeats do not matter: "rg" and "GRG" both
        /// give Red | Green. "0" is accepted only alone; "R0" is an error.
        /// </summary>
        private ColorWriteMask ParseColorMask(string value)
        {
            if (value == "0") return ColorWriteMask.None;
            var mask = ColorWriteMask.None;
            foreach (char c in value.ToUpperInvariant())
            {
                mask |= c switch
                {
                    'R' => ColorWriteMask.Red,
                    'G' => ColorWriteMask.Green,
                    'B' => ColorWriteMask.Blue,
                    'A' => ColorWriteMask.Alpha,
                    _ => throw Error($"@colormask takes R, G, B, A or 0, not \"{value}\""),
                };
            }
            return mask;
        }

        private StencilState ParseStencil(string[] words)
        {
            int reference = 0;
            string? referenceProperty = null;
            var compare = CompareFunction.Always;
            StencilOp pass = StencilOp.Keep, fail = StencilOp.Keep, zfail = StencilOp.Keep;
            int readMask = 255, writeMask = 255;
            foreach (string word in words.Skip(1))
            {
                int eq = word.IndexOf('=', StringComparison.Ordinal);
                // Rejects a word with no '=' (index -1) or with nothing before it (index 0). Words
                // are split at whitespace, so "ref = 1" fails on "ref"; it must be written
                // "ref=1".
                if (eq <= 0) throw Error($"@stencil expects key=value, not \"{word}\"");
                string key = word[..eq].ToLowerInvariant();
                string value = word[(eq + 1)..];
                switch (key)
                {
                    case "ref":
                        // A number is the reference itself, while other text is kept as a property
                        // name: "ref=2" gives reference 2 and no property, "ref=_Stencil" gives
                        // reference 0 and the property "_Stencil".
                        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r)) reference = r;
                        else referenceProperty = value;
                        break;
                    case "comp": compare = ParseCompare(value); break;
                    case "pass": pass = ParseEnum<StencilOp>(value); break;
                    case "fail": fail = ParseEnum<StencilOp>(value); break;
                    case "zfail": zfail = ParseEnum<StencilOp>(value); break;
                    case "readmask": readMask = ParseInt(value); break;
                    case "writemask": writeMask = ParseInt(value); break;
                    default: throw Error($"unknown @stencil key \"{key}\"");
                }
            }
            return new StencilState(reference, referenceProperty, compare, pass, fail, zfail, readMask, writeMask);
        }

        /// <summary>
        /// Word 0 is the directive, 1 the name, 2 the kind, and values start at 3. The kind ignores
        /// case, but the name keeps its case.
        /// </summary>
        private void ReadProperty(ShaderDefaults defaults, string[] words)
        {
            string name = Arg(words, 1);
            string kind = Arg(words, 2).ToLowerInvariant();
            switch (kind)
            {
                case "float": defaults.SetFloat(name, ParseFloat(Arg(words, 3))); break;
                case "int": defaults.SetInt(name, ParseInt(Arg(words, 3))); break;
                case "vector": defaults.SetVector(name, ParseVector(words)); break;
                case "color": defaults.SetColor(name, Color.FromVector4(ParseVector(words))); break;
                case "texture":
                    defaults.SetTexture(name, Arg(words, 3).ToLowerInvariant() switch
                    {
                        "white" => Texture2D.WhiteTexture,
                        "black" => Texture2D.BlackTexture,
                        var t => throw Error($"texture default must be white or black, not \"{t}\""),
                    });
                    break;
                default: throw Error($"unknown property kind \"{kind}\"");
            }
        }

        private Vector4 ParseVector(string[] words) =>
            new(ParseFloat(Arg(words, 3)), ParseFloat(Arg(words, 4)), ParseFloat(Arg(words, 5)), ParseFloat(Arg(words, 6)));

        /// <summary>
        /// Any integer is accepted besides the two names. The value also picks the drawing stage:
        /// 2450 stays at or below Shader.OpaqueQueueLimit, while "transparent" gives 3000 and lies
        /// above it.
        /// </summary>
        private int ParseQueue(string value) => value.ToLowerInvariant() switch
        {
            "geometry" => Shader.GeometryQueue,
            "transparent" => Shader.TransparentQueue,
            _ => ParseInt(value),
        };

        /// <summary>
        /// Only the two short forms need mapping; other words must match a CompareFunction member
        /// name, in any case.
        /// </summary>
        private CompareFunction ParseCompare(string value) => value.ToLowerInvariant() switch
        {
            "lequal" => CompareFunction.LessEqual,
            "gequal" => CompareFunction.GreaterEqual,
            _ => ParseEnum<CompareFunction>(value),
        };

        private bool ParseOnOff(string value) => value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => throw Error($"expected on or off, not \"{value}\""),
        };

        /// <summary>
        /// Enum.TryParse also accepts numeric text and would turn "2" into a value even if no
        /// member has it, so integers are refused and only names get through.
        /// </summary>
        private T ParseEnum<T>(string value) where T : struct, Enum =>
            Enum.TryParse<T>(value, ignoreCase: true, out var result) && !int.TryParse(value, out _)
                ? result
                : throw Error($"\"{value}\" is not a {typeof(T).Name}");

        /// <summary>
        /// Decimal only: a mask written as "0xFF" is an error and has to be written as 255.
        /// </summary>
        private int ParseInt(string value) =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Error($"\"{value}\" is not an integer");

        /// <summary>
        /// The invariant culture makes "0.5" read the same on every machine, including those whose
        /// locale uses a decimal comma.
        /// </summary>
        private float ParseFloat(string value) =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Error($"\"{value}\" is not a number");

        /// <summary>
        /// Reports a missing word as a file error with its line. Surplus words are not looked at,
        /// so a fifth number after a color is ignored.
        /// </summary>
        private string Arg(string[] words, int index) =>
            index < words.Length ? words[index] : throw Error($"@{words[0]} needs more arguments");

        private static string Rest(string trimmed, string[] words, int from)
        {
            int start = trimmed.IndexOf(words[from], 1 + words[0].Length, StringComparison.Ordinal);
            return trimmed[start..].Trim();
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside ?? and switch expressions. The index is zero-based, hence the + 1.
        /// </summary>
        private FormatException Error(string message) => new($"{origin}({m_line + 1}): {message}");
    }

    /// <summary>
    /// Mutable stand-by for a pass while its lines are read; a ShaderPass needs its Shader and the
    /// complete stage texts, which are available only in Build.
    /// </summary>
    private sealed class PassDraft(int index, string name)
    {
        public int Index { get; } = index;
        public string Name { get; } = name;
        /// <summary>
        /// Starts from the opaque preset, so settings the file does not mention keep that preset's
        /// values.
        /// </summary>
        public RenderState State { get; set; } = RenderState.Opaque;
        public List<(string Name, int Components)> Instanced { get; } = [];
        public StringBuilder Vertex { get; } = new();
        public StringBuilder Fragment { get; } = new();
    }
}
