namespace Engine.Text;

/// <summary>The files of one family in a fallback chain: the regular face and, where the family has one, a bold face.</summary>
public sealed record FontFamilyFiles(string Regular, string? Bold = null);
