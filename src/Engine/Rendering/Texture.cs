using System.Numerics;

namespace Engine.Rendering;

/// <summary>Anything a shader can sample: CPU-backed textures and render targets.</summary>
public abstract class Texture : GraphicsResource
{
    private FilterMode m_filterMode = FilterMode.Bilinear;
    private WrapMode m_wrapMode = WrapMode.Repeat;

    protected Texture(string name) : base(name)
    {
    }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => m_filterMode;
        set
        {
            if (m_filterMode == value) return;
            m_filterMode = value;
            SamplerVersion++;
        }
    }

    public WrapMode WrapMode
    {
        get => m_wrapMode;
        set
        {
            if (m_wrapMode == value) return;
            m_wrapMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>(1 / width, 1 / height, width, height), what shaders get as "{name}_TexelSize".</summary>
    public Vector4 TexelSize => new(1f / Width, 1f / Height, Width, Height);

    /// <summary>A pixel coordinate brought inside 0..size-1 by the wrap mode.</summary>
    private protected int Wrap(int i, int size) => WrapMode switch
    {
        WrapMode.Clamp => System.Math.Clamp(i, 0, size - 1),
        WrapMode.Mirror => MirrorIndex(i, size),
        _ => ((i % size) + size) % size,
    };

    private static int MirrorIndex(int i, int size)
    {
        int period = size * 2;
        int m = ((i % period) + period) % period;
        return m < size ? m : period - 1 - m;
    }

    /// <summary>Bumped when filter or wrap change, so the backend updates its sampler state.</summary>
    internal int SamplerVersion { get; private set; }
    internal int AppliedSamplerVersion { get; set; } = -1;
}
