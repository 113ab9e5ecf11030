using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>The JSON settings shared by every JSON payload: exact member names, fields included.</summary>
internal static class AssetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static T Deserialize<T>(ReadOnlySpan<byte> json, string what)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new BundleFormatException($"{what}: payload is null.");
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{what}: malformed payload ({e.Message}).", e);
        }
    }
}
