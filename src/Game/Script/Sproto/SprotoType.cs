namespace Veltrane.GameFramework;

/// <summary>A record type of a schema: its full name ("Person.PhoneNumber") and its fields in tag order.</summary>
internal sealed class SprotoType(string name)
{
    public string Name { get; } = name;

    public SprotoField[] Fields { get; set; } = [];

    /// <summary>The light userdata value that stands for this type in scripts.</summary>
    public nint Handle { get; set; }
}

internal enum SprotoKind
{
    Integer,
    Boolean,
    String,
    Double,
    Struct,
}

internal sealed class SprotoField
{
    public required string Name { get; init; }

    /// <summary>The name as the schema spells it: the key of the field in script tables.</summary>
    public required byte[] Key { get; init; }

    public required int Tag { get; init; }

    public required SprotoKind Kind { get; init; }

    /// <summary>The record type of a struct field (or of its elements).</summary>
    public SprotoType? Type { get; init; }

    public bool IsArray { get; init; }

    /// <summary>A string field that carries bytes; it differs from a string only in how it is listed.</summary>
    public bool IsBinary { get; init; }

    /// <summary>Decimal places of a fixed-point integer field, or -1 for a plain integer.</summary>
    public int Precision
    {
        get;
        init
        {
            field = value;
            Scale = value >= 0 ? Math.Pow(10, value) : 1;
        }
    } = -1;

    /// <summary>For <c>*T(k)</c>: the tag of the element field that keys the script table, else -1.</summary>
    public int KeyTag { get; init; } = -1;

    /// <summary>For <c>*T()</c>: the elements are two-field records read as key and value.</summary>
    public bool IsMap { get; init; }

    /// <summary>The element field named by <see cref="KeyTag"/> (a map's key field), once the schema is read.</summary>
    public SprotoField? KeyField { get; set; }

    /// <summary>The value field of a map's elements.</summary>
    public SprotoField? ValueField { get; set; }

    public bool IsDecimal => Precision >= 0;

    /// <summary>10^<see cref="Precision"/>: stored values are the field's values multiplied by it.</summary>
    public double Scale { get; private init; } = 1;
}
