namespace Engine.Text;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between ideographs) to stay inside the width.</summary>
    Wrap = 0,

    /// <summary>Lines run past the width; only explicit line breaks start new lines.</summary>
    Overflow = 1,
}
