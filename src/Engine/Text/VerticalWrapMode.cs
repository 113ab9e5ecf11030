namespace Engine.Text;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the height are left out.</summary>
    Truncate = 0,

    /// <summary>Every line is shown, past the bottom if need be.</summary>
    Overflow = 1,
}
