using Engine.Mathematics;
namespace Engine.Text;

/// <summary>The formatting one character of a rich text carries; <see cref="IsTag"/> marks characters of the markup itself.</summary>
internal readonly record struct RichTextStyle(bool IsTag, bool Bold, bool Italic, int? Size, Color? Color);
