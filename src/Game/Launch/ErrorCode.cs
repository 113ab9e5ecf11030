namespace Veltrane.GameFramework;

/// <summary>Result of works, downloads and launch tasks; values below 100 are successes (<see cref="Helper.IsSuccess"/>).</summary>
public enum ErrorCode
{
    SUCCESS = 0,
    UP_OF_DATE = 1,
    ERROR = 100,
    TIME_OUT = 101,
    EXCEPTION = 102,
    IO_EXCEPTION = 103,
    FILE_CHECK_FAILED = 104,
}
