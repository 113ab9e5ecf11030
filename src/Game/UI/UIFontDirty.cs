using Engine.Scene;
using Engine.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// Remembers a font-texture rebuild and, after the frame's updates, has every text drawn with that font
/// regenerate once, however many times the texture was rebuilt during the frame.
/// </summary>
public class UIFontDirty : Behaviour
{
    public bool isDirty;
    public Font? dirtyFont;

    protected override void Awake() => Font.TextureRebuilt += OnTextureRebuilt;

    protected override void OnDestroy() => Font.TextureRebuilt -= OnTextureRebuilt;

    protected override void LateUpdate()
    {
        if (!isDirty) return;
        if (dirtyFont is not null) FontTexts.Regenerate(dirtyFont);
        isDirty = false;
        dirtyFont = null;
    }

    private void OnTextureRebuilt(Font font)
    {
        dirtyFont = font;
        isDirty = true;
    }
}
