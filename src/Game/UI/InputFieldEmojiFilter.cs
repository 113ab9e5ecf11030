using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Refuses emoji characters typed into the input field on its node (the toolkit's or an <see cref="InputFieldEx"/>).</summary>
public class InputFieldEmojiFilter : Behaviour
{
    protected override void Awake()
    {
        if (Node.GetBehaviour<InputField>() is { } field) field.OnValidateInput = OnValidateInput;
    }

    /// <summary>The character, or '\0' (refused) for an emoji character.</summary>
    public char OnValidateInput(string text, int charIndex, char addedChar) => UIHelper.isEmojiCharacter(addedChar) ? '\0' : addedChar;
}
