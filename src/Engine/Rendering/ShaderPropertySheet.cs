using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Named shader inputs by property id: the shared storage and setter surface of materials, property blocks and the
/// global shader values.
/// </summary>
public abstract class ShaderPropertySheet
{
    private readonly Dictionary<int, ShaderValue> m_values = new();

    public bool IsEmpty => m_values.Count == 0;

    internal IReadOnlyDictionary<int, ShaderValue> Values => m_values;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, ShaderValue.FromFloat(value));
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Set(id, ShaderValue.FromInt(value));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, ShaderValue.FromVector(value));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, ShaderValue.FromColor(value));
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Set(id, ShaderValue.FromMatrix(value));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, ShaderValue.FromTexture(value));
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values);
    /// <summary>Copies the values; an array of the same length already stored under the id is refilled instead of replaced.</summary>
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => m_values[id] = ShaderValue.WrapVectorArray(Reuse(id, ShaderValueKind.VectorArray, values));
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(Shader.PropertyToID(name), values);
    /// <summary>Copies the values; an array of the same length already stored under the id is refilled instead of replaced.</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values) => m_values[id] = ShaderValue.WrapFloatArray(Reuse(id, ShaderValueKind.FloatArray, values));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => TryGet(id, out var v) ? v.Float : 0f;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => TryGet(id, out var v) ? v.Int : 0;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => TryGet(id, out var v) ? v.Vector : Vector4.Zero;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => TryGet(id, out var v) ? v.Color : Color.Clear;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var v) ? v.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;
    public Vector4[] GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));
    public Vector4[] GetVectorArray(int id) => TryGet(id, out var v) ? (Vector4[])v.VectorArray.Clone() : [];
    public float[] GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));
    public float[] GetFloatArray(int id) => TryGet(id, out var v) ? (float[])v.FloatArray.Clone() : [];

    /// <summary>Whether a value of any kind was set under this id here.</summary>
    public bool HasValue(int id) => m_values.ContainsKey(id);

    public bool TryGet(int id, out ShaderValue value) => m_values.TryGetValue(id, out value);

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        if (m_values.Count == 0) return;
        m_values.Clear();
    }

    /// <summary>Takes the other sheet's values beside its own; arrays are copied, so no two sheets share one.</summary>
    internal void CopyValuesFrom(ShaderPropertySheet other)
    {
        foreach (var (id, value) in other.m_values) Set(id, value);
    }

    /// <summary>
    /// Holds exactly the other sheet's values; arrays of a length this sheet already holds under the same id are
    /// refilled, so a sheet that takes another's values every frame allocates nothing once warm.
    /// </summary>
    internal void ReplaceValuesFrom(ShaderPropertySheet other)
    {
        foreach (int id in m_values.Keys)
        {
            if (!other.m_values.ContainsKey(id)) m_values.Remove(id);
        }
        CopyValuesFrom(other);
    }

    internal void SetValue(int id, ShaderValue value) => Set(id, value);

    private void Set(int id, ShaderValue value)
    {
        switch (value.Kind)
        {
            case ShaderValueKind.VectorArray: SetVectorArray(id, value.VectorArray); break;
            case ShaderValueKind.FloatArray: SetFloatArray(id, value.FloatArray); break;
            default: m_values[id] = value; break;
        }
    }

    // Stored arrays belong to this sheet alone (getters hand out copies), so refilling one changes nothing anyone else holds.
    private T[] Reuse<T>(int id, ShaderValueKind kind, ReadOnlySpan<T> values)
    {
        T[] array = m_values.TryGetValue(id, out var stored) && stored.Kind == kind && stored.ArrayReference is T[] same && same.Length == values.Length
            ? same
            : new T[values.Length];
        values.CopyTo(array);
        return array;
    }
}
