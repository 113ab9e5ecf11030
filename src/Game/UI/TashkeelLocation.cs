namespace Veltrane.GameFramework;

/// <summary>A diacritic mark and where it stood in a text.</summary>
public sealed record TashkeelLocation(char tashkeel, int position);
