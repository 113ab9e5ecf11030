using System.Numerics;
using Engine.Json;
using Engine.Rendering;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// Tasks and HTTP: the frame-routine tasks, and the HTTP requests that run as such tasks (their ids go back to
/// the scripts), and the HTTP client's response cache.
/// </summary>
public static partial class LuaHelper
{
    private const string UploadFileMissing = "上传文件不存在";

    /// <summary>Stops every frame-routine task.</summary>
    public static void TaskManager_Clean() => TaskManager.Instance.Clean();

    public static void TaskManager_StopTask(int taskID) => TaskManager.Instance.StopTask(taskID);

    /// <summary>Deletes the cache entries older than <paramref name="seconds"/>, then the oldest until the cache holds at most <paramref name="size"/> bytes.</summary>
    public static void HttpCacheClean(uint seconds, uint size) => HttpResponseCache.Clean(seconds, size);

    public static void HttpCacheDeleteEntity(string url, bool removeFromLib) => HttpResponseCache.Delete(url);

    /// <summary>A texture through the HTTP client and its response cache; <paramref name="format"/> is not used.</summary>
    public static void HttpCacheGetTexture(string url, Action<Texture2D?>? callback, TextureFormat format) =>
        HttpNetWork.Instance.HttpCacheDownloadLoaderTexture2D(url, callback);

    /// <summary>A sprite of the whole downloaded texture, pivot in the middle; the callback hears (true, nothing) when it failed.</summary>
    public static int HttpGetSprite(string url, Action<bool, Sprite?>? callback) =>
        HttpNetWork.Instance.GetTexture(url, texture =>
        {
            if (texture is null)
            {
                callback?.Invoke(true, null);
                return;
            }
            callback?.Invoke(false, Sprite.Create(texture, new Engine.Mathematics.Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)));
        }).TaskID;

    public static int HttpGetTexture(string url, Action<Texture2D?>? callback) => HttpNetWork.Instance.GetTexture(url, callback).TaskID;

    /// <summary>
    /// Downloads to a file of the data folder; the callback hears true when the download failed (network error or a
    /// status of 400 or above), in which case the target is left as it was.
    /// </summary>
    public static int HttpDownloadFile(string url, string downloadFilePathAndName, Action<bool>? callback) =>
        HttpNetWork.Instance.DownloadFile(url, Writable(downloadFilePathAndName), request => callback?.Invoke(request.IsFailed), null).TaskID;

    /// <summary>A GET; the callback gets the body text (empty when nothing came).</summary>
    public static void HttpGet(string url, Action<string>? callback) => HttpNetWork.Instance.Get(url, callback, null);

    public static void HttpPostJson(string url, string jsonData, Action<string>? callback) => HttpNetWork.Instance.PostJson(url, jsonData, callback);

    /// <summary>
    /// Uploads the image at <paramref name="imgPath"/> (data or package folder) as the multipart form "sign" (its MD5
    /// digest), "time", "uid", "kid", "obid", "env" and the file "file". The callback gets the reply text, or a JSON
    /// object with code 0 and the error: the image is missing (nothing is sent), or the request failed. No field is logged.
    /// </summary>
    public static void HttpPostCustomHead(string url, string uid, string kid, string obid, string abbr, string time, string sign, string imgPath, Action<string>? callback)
    {
        byte[]? image = FileHelper.ReadBytesFromFile(Readable(imgPath));
        if (image is null)
        {
            callback?.Invoke(UploadError(UploadFileMissing));
            return;
        }
        MultipartFormSection[] form =
        [
            MultipartFormSection.Field("sign", MD5Helper.GetMd5(sign)),
            MultipartFormSection.Field("time", time),
            MultipartFormSection.Field("uid", uid),
            MultipartFormSection.Field("kid", kid),
            MultipartFormSection.Field("obid", obid),
            MultipartFormSection.Field("env", abbr),
            MultipartFormSection.File("file", image, "upload_image.png", "image/png"),
        ];
        HttpNetWork.Instance.Post(url, form, request => callback?.Invoke(request.IsFailed ? UploadError(request.FailureText) : request.Text));
    }

    // The reply's fixed frame, as the upload's callers read it; the error text is written by the JSON writer, so quotes
    // and line breaks in it stay inside the string.
    private static string UploadError(string error) =>
        "{\"code\":0, \"error_code\":" + JsonText.Write(writer => writer.WriteStringValue(error)) + "}";
}
