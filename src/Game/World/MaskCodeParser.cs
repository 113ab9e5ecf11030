using System.Globalization;
using System.Text.RegularExpressions;

namespace Veltrane.GameFramework;

/// <summary>
/// Decodes the template code of one item type: type + 10 * variant + 100000 * rotation index. The decoders are
/// shared (see <see cref="MaskCodeParserHelper"/>), so a result is read before the next code is set.
/// </summary>
public sealed partial class MaskCodeParser
{
    private const int VariantFactor = 10;
    private const int RotationFactor = 100000;

    private readonly int m_itemType;

    public MaskCodeParser(int itemType) => m_itemType = itemType;

    public int TemplateCode { get; set; }

    public int RotateIndex => TemplateCode / RotationFactor % 10;

    public int TemplateVariant => TemplateCode / VariantFactor % 10000;

    /// <summary>For water items, the corner code (0 to 15) that selects the water material.</summary>
    public int WaterDirCode => TemplateVariant / 10 % 100;

    /// <summary>The type's name prefix followed by the variant, such as "water12".</summary>
    public string TemplateName =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", TerrainHelper.GetItemTemplateNamePrefix(m_itemType), TemplateVariant);

    /// <summary>The code of the template <paramref name="name"/> (its trailing digits are the variant) turned by <paramref name="rotateIndex"/>.</summary>
    public int CalcTemplateCode(string name, int rotateIndex)
    {
        Match digits = TrailingDigits().Match(name);
        if (!digits.Success)
            throw new ArgumentException($"the template name \"{name}\" ends in no digit", nameof(name));
        return m_itemType + rotateIndex * RotationFactor + VariantFactor * int.Parse(digits.Value, CultureInfo.InvariantCulture);
    }

    public static int GetItemType(int code) => code % 10;

    [GeneratedRegex(@"\d+$", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex TrailingDigits();
}
