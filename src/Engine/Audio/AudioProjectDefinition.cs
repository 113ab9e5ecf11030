namespace Engine.Audio;

/// <summary>The sound project's mixer: categories with their controls, and the buses they feed.</summary>
public sealed class AudioProjectDefinition
{
    public List<CategoryDefinition> Categories { get; set; } = new();

    public List<BusDefinition> Buses { get; set; } = new();
}

/// <summary>A mixing category: a volume, the bus it plays into, and named controls that scale its volume.</summary>
public sealed class CategoryDefinition
{
    public string Name { get; set; } = string.Empty;

    public float Volume { get; set; } = 1f;

    public string Bus { get; set; } = BusDefinition.MasterBusName;

    /// <summary>How many cues may play in the category at once; starting one more stops the oldest. 0 is no limit.</summary>
    public int CueLimit { get; set; }

    public List<ControlDefinition> Controls { get; set; } = new();
}

/// <summary>
/// A named control value (0 to 1 in the usual projects) and the volume factor it gives, read off a polyline of
/// points (value, factor) sorted by value and held flat beyond its ends.
/// </summary>
public sealed class ControlDefinition
{
    public string Name { get; set; } = string.Empty;

    public float Default { get; set; } = 1f;

    public List<ControlPoint> Points { get; set; } = new();
}

public sealed record ControlPoint(float Value, float Factor);

/// <summary>An output bus; its levels are measured per channel.</summary>
public sealed class BusDefinition
{
    public const string MasterBusName = "MasterOut";

    public string Name { get; set; } = MasterBusName;

    public int Channels { get; set; } = 2;
}
