namespace Veltrane.GameFramework;

public enum LoaderState
{
    /// <summary>Fresh or recycled.</summary>
    NONE = 0,

    /// <summary>Queued in a request list.</summary>
    WAITING = 1,

    LOADING = 2,

    /// <summary>Result in <see cref="Loader.Data"/>, not yet recycled.</summary>
    FINISHED = 3,
}
