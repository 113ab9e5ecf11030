namespace Engine.Platform;

/// <summary>Desktop stand-in of the phone's soft keyboard: there is none, so nothing of the screen is covered.</summary>
public static class SoftKeyboard
{
    /// <summary>Pixels of the screen the keyboard covers, with its input bar when asked.</summary>
    public static int CoveredHeight(bool includeInputBar) => 0;
}
