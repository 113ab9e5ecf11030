namespace Engine.Audio;

/// <summary>A category of the registered project with its current control values.</summary>
internal sealed class MixerCategory
{
    private readonly Dictionary<string, float> m_values = new(StringComparer.Ordinal);

    public MixerCategory(CategoryDefinition definition)
    {
        Definition = definition;
        foreach (ControlDefinition control in Controls)
            m_values[control.Name] = control.Default;
    }

    public CategoryDefinition Definition { get; }

    public string Bus => string.IsNullOrEmpty(Definition.Bus) ? BusDefinition.MasterBusName : Definition.Bus;

    public IReadOnlyList<ControlDefinition> Controls => Definition.Controls ?? new();

    public bool TrySetControl(string control, float value)
    {
        if (!m_values.ContainsKey(control))
            return false;
        m_values[control] = value;
        return true;
    }

    public float GetControl(string control) => m_values.GetValueOrDefault(control);

    /// <summary>The category's own volume times the factors of its controls at the category's values.</summary>
    public float Factor()
    {
        float factor = Definition.Volume;
        foreach (ControlDefinition control in Controls)
            factor *= ControlFactor(control, m_values[control.Name]);
        return factor;
    }

    /// <summary>The factors of this category's controls at a source's own values; controls the source never set count 1.</summary>
    public float SourceFactor(IReadOnlyDictionary<string, float> sourceValues)
    {
        float factor = 1f;
        foreach (ControlDefinition control in Controls)
        {
            if (sourceValues.TryGetValue(control.Name, out float value))
                factor *= ControlFactor(control, value);
        }
        return factor;
    }

    /// <summary>A control without points passes its value through as the factor (never below 0).</summary>
    public static float ControlFactor(ControlDefinition control, float value)
    {
        List<ControlPoint>? points = control.Points;
        if (points is null || points.Count == 0)
            return MathF.Max(0f, value);
        if (value <= points[0].Value)
            return points[0].Factor;
        for (int i = 1; i < points.Count; i++)
        {
            if (value <= points[i].Value)
            {
                ControlPoint a = points[i - 1];
                ControlPoint b = points[i];
                float span = b.Value - a.Value;
                return span <= 0f ? b.Factor : a.Factor + (b.Factor - a.Factor) * (value - a.Value) / span;
            }
        }
        return points[^1].Factor;
    }
}
