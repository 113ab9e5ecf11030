/*
 * Turns the lookup strip into a 3D table on the CPU and draws the image through it with one
 * material. DoEnable makes the material and then the table; Update rebuilds the table when another
 * strip is assigned or none exists, and pushes changed settings. The render needs both and
 * otherwise copies the image unchanged, so it writes the destination either way. DoDisable
 * destroys both, and the next enable builds them anew.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Colour grading through a 3D lookup table made from a lookup strip (n slices of n x n side by side), with tint,
/// hue, saturation, brightness and contrast on top; without a strip the table is the identity.
/// </summary>
public sealed class OBColorGrading : ImagePass
{
    public const int IdentitySize = 16;

    public Texture2D? lookupTexture;
    public float amount;
    public Color tintColor = Color.White;
    public float hue = 51f;
    public float saturation = -0.61f;
    public float brightness = -0.18f;
    public float contrast;

    public Texture3D? converted3DLut;
    /// <summary>
    /// Edge length of the last table built; Update derives the lookup scale and offset from it.
    /// </summary>
    public int lutSize;
    private Texture2D? m_oldTexture;
    private float m_amount;
    private Color m_tintColor = Color.Black;
    private float m_hue;
    private float m_saturation;
    private float m_brightness;
    private float m_contrast;
    private int m_lutSize;

    private static readonly int ClutTexId = Shader.PropertyToID("_ClutTex");

    protected override string ShaderFile => "Post/OBColorGrading.shader";
    protected override string ShaderName => "Hidden/PostProcess/OBColorGrading";

    public override void Init()
    {
        Title = "ColorGrading";
        Propertys = ["lookupTexture", "amount", "tintColor", "hue", "saturation", "brightness", "contrast"];
        checkSupport();
    }

    protected override void OnMaterialMade()
    {
        // One below the current setting, so the next Update sees a difference and pushes even a
        // setting of 0 to the new material.
        m_amount = amount - 1f;
        m_hue = hue - 1f;
        m_saturation = saturation - 1f;
        m_brightness = brightness - 1f;
        m_contrast = contrast - 1f;
        m_lutSize = lutSize - 1;
        m_tintColor = Color.Black;
    }

    public override void DoEnable(PostProcessHandle handle)
    {
        checkSupport();
        Convert(lookupTexture);
        // Remembered so the next Update does not convert the same strip again.
        m_oldTexture = lookupTexture;
        m_curMat?.SetTexture(ClutTexId, converted3DLut);
    }

    public override void DoDisable()
    {
        DestroyMaterial();
        DestroyTable();
    }

    /// <summary>
    /// A strip of n slices, each n wide, is n * n wide and n high: 256 x 16 passes, 256 x 32 does
    /// not, and null gives false.
    /// </summary>
    public static bool ValidDimensions(Texture2D? strip) => strip is not null && strip.Height == (int)MathF.Floor(MathF.Sqrt(strip.Width));

    public bool Convert(Texture2D? strip)
    {
        if (!Graphics.Capabilities.Supports3DTextures)
        {
            EngineLog.Error("System does not support 3D textures");
            return false;
        }
        if (strip is null)
        {
            SetIdentityLut();
            return true;
        }
        // The old table goes before the checks, so a rejected strip leaves none and the render
        // falls back to the plain copy.
        DestroyTable();
        if (strip.MipChain)
        {
            EngineLog.Error("Lookup texture must not have mipmaps");
            return false;
        }
        if (!ValidDimensions(strip))
        {
            EngineLog.Error("Lookup texture dimensions must be a power of two. The height must equal the square root of the width.");
            return false;
        }
        try
        {
            int n = strip.Height;
            var pixels = strip.GetPixels();
            var table = new Color[n * n * n];
            // Slices lie side by side in the strip but one after another in the table. For a 256 x
            // 16 strip, x 1, y 2, z 3 reads pixel 2 * 256 + 1 + 48 = 561 and writes entry 1 + 32 +
            // 768 = 801.
            for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                table[x + y * n + z * n * n] = pixels[y * strip.Width + x + z * n];
            var lut = new Texture3D(n, n, n, TextureFormat.RGBA32, false, "ColorLut");
            lut.SetPixels(table);
            lut.Apply();
            lut.WrapMode = WrapMode.Clamp;
            converted3DLut = lut;
            lutSize = n;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            EngineLog.Error("Unable to convert texture to LUT texture, make sure it is read/write. Error: " + e.Message);
            return false;
        }
    }

    public void SetIdentityLut()
    {
        if (!Graphics.Capabilities.Supports3DTextures) return;
        DestroyTable();
        const int n = IdentitySize;
        var table = new Color[n * n * n];
        // Red follows x, green y and blue the slice. Dividing by n - 1 makes the last index
        // exactly 1: 15 / 15, while index 5 gives about 0.33.
        for (int z = 0; z < n; z++)
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
            table[x + y * n + z * n * n] = new Color(x / (n - 1f), y / (n - 1f), z / (n - 1f), 1f);
        var lut = new Texture3D(n, n, n, TextureFormat.RGB24, false, "IdentityLut");
        lut.SetPixels(table);
        lut.Apply();
        lut.WrapMode = WrapMode.Clamp;
        converted3DLut = lut;
        lutSize = n;
    }

    public override void Update()
    {
        if (m_curMat is not { } material) return;
        // The strip is compared by reference, so changing the pixels of the same texture does not
        // trigger a rebuild.
        if (!ReferenceEquals(lookupTexture, m_oldTexture) || converted3DLut is null)
        {
            Convert(lookupTexture);
            material.SetTexture(ClutTexId, converted3DLut);
            m_oldTexture = lookupTexture;
        }
        if (amount != m_amount) material.SetFloat("_Amount", m_amount = amount);
        if (tintColor != m_tintColor) material.SetColor("_TintColor", m_tintColor = tintColor);
        if (hue != m_hue) material.SetFloat("_Hue", m_hue = hue);
        // The setting is an offset from 1, so 0 pushes 1 and the default -0.61 pushes 0.39; the
        // remembered value stays without the added 1. Brightness and contrast work alike.
        if (saturation != m_saturation) material.SetFloat("_Saturation", (m_saturation = saturation) + 1f);
        if (brightness != m_brightness) material.SetFloat("_Brightness", (m_brightness = brightness) + 1f);
        if (contrast != m_contrast) material.SetFloat("_Contrast", (m_contrast = contrast) + 1f);
        // Scale and offset map 0..1 onto the centres of the first and last texels. For size 16
        // they are 0.9375 and 0.03125, so 0 lands at 0.03125 and 1 at 0.96875. The size check
        // avoids dividing by zero before a table exists.
        if (lutSize != m_lutSize && lutSize > 0)
        {
            m_lutSize = lutSize;
            material.SetFloat("_Scale", (lutSize - 1f) / lutSize);
            material.SetFloat("_Offset", 1f / (2f * lutSize));
        }
    }

    public override void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count)
    {
        // The material's pass 1 serves linear colour space and pass 0 the others.
        if (converted3DLut is not null && m_curMat is not null)
            Graphics.Blit(source, destination, m_curMat, RenderSettings.ActiveColorSpace == ColorSpace.Linear ? 1 : 0);
        else
            Graphics.Blit(source, destination);
        base.OnRenderHandle(ref source, ref destination, ref depth, ref count);
    }

    private void DestroyTable()
    {
        EngineObject.DestroyImmediate(converted3DLut);
        // Null is what makes Update build a new table and the render skip the material.
        converted3DLut = null;
    }
}
