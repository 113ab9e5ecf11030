namespace Veltrane.GameFramework;

/// <summary>
/// Verifies a downloaded file against its expected checksum off the main thread and answers on the main thread
/// with <c>SUCCESS</c> or <c>ERROR</c>. The comparison is exact (ordinal, case included) against the file form of
/// <see cref="MD5Helper.GetFileMd5"/>. Check records are pooled; the pool is used on the main thread only.
/// </summary>
public static class FileChecker
{
    private static readonly Queue<CustomParam> ms_pool = new();

    public static void Check(string path, string code, CallbackDefine.CompletedHandler? onCompleted)
    {
        CustomParam param = ms_pool.Count > 0 ? ms_pool.Dequeue() : new CustomParam();
        param.path = path;
        param.code = code;
        param.success = false;
        param.onCompleted = onCompleted;
        Loom.RunAsync(param, Digest);
    }

    private static void Digest(LoomBase para)
    {
        var param = (CustomParam)para;
        try
        {
            param.success = string.Equals(MD5Helper.GetFileMd5(param.path), param.code, StringComparison.Ordinal);
        }
        finally
        {
            Loom.QueueOnMainThread(param, Answer);
        }
    }

    private static void Answer(LoomBase para)
    {
        var param = (CustomParam)para;
        CallbackDefine.CompletedHandler? handler = param.onCompleted;
        ErrorCode code = param.success ? ErrorCode.SUCCESS : ErrorCode.ERROR;
        param.success = false;
        param.path = param.code = string.Empty;
        param.onCompleted = null;
        ms_pool.Enqueue(param);
        handler?.Invoke(code, string.Empty, null);
    }

    public sealed class CustomParam : LoomBase
    {
        public string path = string.Empty;
        public string code = string.Empty;
        public bool success;
        public CallbackDefine.CompletedHandler? onCompleted;
    }
}
