using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>Finds the texts that draw with a font, so that they lay out again after its glyph texture moved.</summary>
internal static class FontTexts
{
    /// <summary>Tells every active text of every loaded scene that uses <paramref name="font"/> that its font texture changed.</summary>
    public static void Regenerate(Font font)
    {
        foreach (Scene scene in SceneManager.AllScenesWithPersistent())
            foreach (Node root in scene.RootNodes)
                foreach (Text text in root.GetBehavioursInChildren<Text>())
                    if (ReferenceEquals(text.Font, font)) text.FontTextureChanged();
    }
}
