namespace veltrane;

/// <summary>How an analytics user property is written.</summary>
public enum VTUserTraceType
{
    USER_SET = 0,
    USER_SETONCE = 1,
    USER_ADD = 2,
}
