using Engine;

namespace Veltrane.GameFramework;

/// <summary>
/// One shared <see cref="MaskCodeParser"/> per item type 1 to 8, and one-call forms of its answers. A code whose
/// type is outside 1 to 8 logs "ItemType Error: {0}" and answers 0 or the empty text. Main thread only.
/// </summary>
public static class MaskCodeParserHelper
{
    private static readonly MaskCodeParser?[] s_parsers = new MaskCodeParser?[8];

    public static MaskCodeParser? GetMaskCodeParserByItemType(int itemType)
    {
        if (itemType < 1 || itemType > s_parsers.Length)
        {
            EngineLog.Error($"ItemType Error: {itemType}");
            return null;
        }
        return s_parsers[itemType - 1] ??= new MaskCodeParser(itemType);
    }

    /// <summary>The decoder of the code's type, holding the code.</summary>
    public static MaskCodeParser? GetMaskCodeParser(int code)
    {
        MaskCodeParser? parser = GetMaskCodeParserByItemType(MaskCodeParser.GetItemType(code));
        if (parser is not null)
            parser.TemplateCode = code;
        return parser;
    }

    public static int GetItemType(int code) => GetMaskCodeParser(code) is null ? 0 : MaskCodeParser.GetItemType(code);

    public static int GetTemplateVariant(int code) => GetMaskCodeParser(code)?.TemplateVariant ?? 0;

    public static int GetRotateIndex(int code) => GetMaskCodeParser(code)?.RotateIndex ?? 0;

    /// <summary>The turn of the code's item about the vertical axis, in degrees.</summary>
    public static float GetRotate(int code) => TerrainHelper.GetRotateByIndex(GetRotateIndex(code));

    public static int GetWaterDirCode(int code) => GetMaskCodeParser(code)?.WaterDirCode ?? 0;

    public static string GetTemplateName(int code) => GetMaskCodeParser(code)?.TemplateName ?? string.Empty;

    /// <summary>The code of a template name, its type taken from the name's prefix.</summary>
    public static int CalcTemplateCode(string name, int rotateIndex) =>
        GetMaskCodeParserByItemType(TerrainHelper.GetItemTypeByName(name))?.CalcTemplateCode(name, rotateIndex) ?? 0;
}
