using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// One-shot HTTP requests for the scripts, each a frame routine run as a task of the task manager: the request is
/// made and sent when the task first steps (the frame after the call) and released once its result was delivered.
/// Stopping the task ends it with no further callback. Nothing is retried and no time-out is added here. Only
/// remote addresses are fetched: the scripts read local files through the confined file members.
/// "Error" below means a network error or a status of 400 or above. Main thread only.
/// </summary>
public sealed class HttpNetWork
{
    private static HttpNetWork? s_instance;

    private HttpNetWork()
    {
    }

    public static HttpNetWork Instance => s_instance ??= new HttpNetWork();

    /// <summary>A GET; <paramref name="callback"/> gets the finished request, success or not; progress every frame while it runs.</summary>
    public Task Get(string url, Action<WebRequest>? callback, Action<float>? progress) =>
        Start(Poll(() => WebRequest.GetRemote(url), null, request => callback?.Invoke(request), progress));

    /// <summary>A GET; <paramref name="callback"/> gets the body as text, success or not (empty when nothing came).</summary>
    public Task Get(string url, Action<string>? callback, Action<float>? progress) =>
        Start(Poll(() => WebRequest.GetRemote(url), null, request => callback?.Invoke(request.Text), progress));

    /// <summary>A GET streamed to <paramref name="downloadFilePathAndName"/>; the target changes only when the download succeeds.</summary>
    public Task DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? callback, Action<float>? progress)
    {
        var handler = new FileDownloadHandler(downloadFilePathAndName) { RemoveFileOnAbort = true };
        return Start(Poll(() => WebRequest.GetRemote(url), handler, request => callback?.Invoke(request), progress));
    }

    /// <summary>A GET decoded as a readable texture; null after an error, which is logged.</summary>
    public Task GetTexture(string url, Action<Texture2D?>? callback)
    {
        var handler = new TextureDownloadHandler(NameOf(url));
        return Start(Wait(() => WebRequest.GetRemote(url), handler, request =>
        {
            if (Failure(request, handler) is { } error)
            {
                Debuger.LogError(error);
                callback?.Invoke(null);
                return;
            }
            callback?.Invoke(handler.Texture);
        }));
    }

    /// <summary>A GET opened as a content bundle (named by the url's file); null after an error. A <paramref name="crc"/> of 0 checks nothing.</summary>
    public Task GetAssetBundle(string url, Action<AssetBundle?>? callback, uint crc = 0)
    {
        var handler = new AssetBundleDownloadHandler(BundleNameOf(url), crc);
        return Start(Wait(() => WebRequest.GetRemote(url), handler, request => callback?.Invoke(Failure(request, handler) is null ? handler.Bundle : null)));
    }

    /// <summary>A GET decoded as a clip of <paramref name="audioType"/>; no callback after an error.</summary>
    public Task GetAudioClip(string url, Action<AudioClipAsset>? callback, AudioType audioType)
    {
        var handler = new AudioClipDownloadHandler(NameOf(url), audioType);
        return Start(Wait(() => WebRequest.GetRemote(url), handler, request =>
        {
            if (Failure(request, handler) is null && handler.Clip is { } clip)
                callback?.Invoke(clip);
        }));
    }

    /// <summary>A POST of a multipart form; <paramref name="callback"/> gets the finished request, success or not.</summary>
    public Task Post(string serverURL, IReadOnlyList<MultipartFormSection> form, Action<WebRequest>? callback) =>
        Start(Wait(() => WebRequest.Post(serverURL, form), null, request => callback?.Invoke(request)));

    /// <summary>A POST of <paramref name="jsonData"/> as JSON; the callback gets the reply text; an error is logged and calls nothing.</summary>
    public Task PostJson(string serverURL, string jsonData, Action<string>? callback) =>
        Start(Wait(() =>
        {
            var request = WebRequest.Post(serverURL, System.Text.Encoding.UTF8.GetBytes(jsonData ?? ""), "application/json");
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("Accept", "application/json");
            return request;
        }, null, request =>
        {
            if (request.IsFailed)
                Debuger.LogError(request.FailureText);
            else
                callback?.Invoke(request.Text);
        }));

    /// <summary>A PUT of a raw body; the callback hears whether it succeeded.</summary>
    public Task UploadByPut(string url, byte[] contentBytes, Action<bool>? callback, string contentType) =>
        Start(Wait(() => WebRequest.Put(url, contentBytes, contentType), null, request => callback?.Invoke(!request.IsFailed)));

    /// <summary>
    /// A GET through the HTTP client and its response cache. The texture action rides on the request as its tag; it
    /// gets the body decoded as a texture whenever a response came (a non-success status too), else null.
    /// </summary>
    public void HttpCacheDownloadLoaderTexture2D(string url, Action<Texture2D?>? callback)
    {
        var request = new HttpCachedRequest(url, OnCachedTextureFinished) { Tag = callback };
        request.Send();
    }

    private static void OnCachedTextureFinished(HttpCachedRequest request)
    {
        if (request.Tag is not Action<Texture2D?> callback)
            return;
        switch (request.State)
        {
            case HttpStreamState.Finished when !request.IsSuccess:
                EngineLog.Warning($"Request finished Successfully, but the server sent an error. Status Code: {request.StatusCode}-{request.StatusMessage} Message: {request.BodyText}");
                break;
            case HttpStreamState.Failed:
                EngineLog.Error("Request Finished with Error! " + (request.Exception is { } e ? e.Message + "\n" + e.StackTrace : "No Exception"));
                break;
            case HttpStreamState.Aborted:
                EngineLog.Warning("Request Aborted!");
                break;
            case HttpStreamState.ConnectionTimedOut:
                EngineLog.Error("Connection Timed Out!");
                break;
            case HttpStreamState.TimedOut:
                EngineLog.Error("Processing the request Timed Out!");
                break;
        }
        callback(request.HasResponse ? DecodeTexture(request.Url, request.Body) : null);
    }

    private static Texture2D? DecodeTexture(string url, byte[] body)
    {
        TextureAsset? image = TextureAsset.FromImage(NameOf(url), body, out string error);
        if (image is null)
        {
            EngineLog.Warning($"The reply of {url} is not an image: {error}");
            return null;
        }
        Texture2D texture = Texture2D.FromRgba32(image.Width, image.Height, image.Pixels, image.Name);
        texture.Apply();
        return texture;
    }

    private static Task Start(IEnumerator routine) => TaskManager.Instance.CreateEx(routine);

    /// <summary>
    /// Made inside the routine's first step: an address that does not even parse ends the routine there (the task
    /// runner logs it) and calls nothing, while a refused or unreachable one completes as a network error.
    /// </summary>
    private static WebRequest Checked(WebRequest request) =>
        Uri.TryCreate(request.Url, UriKind.Absolute, out _) ? request : throw new ArgumentException($"Cannot parse the address \"{request.Url}\"");

    // Polling kinds: progress every frame while the request runs, never in the frame it is found done. A request
    // reports itself done only after its handler has finished with the body (a file moved into place).
    private static IEnumerator Poll(Func<WebRequest> create, FileDownloadHandler? file, Action<WebRequest> deliver, Action<float>? progress)
    {
        using WebRequest request = Checked(create());
        request.DownloadHandler = file;
        request.Send();
        while (!request.IsDone)
        {
            progress?.Invoke(request.DownloadProgress);
            yield return null;
        }
        deliver(request);
    }

    // Waiting kinds: the result once the request completed.
    private static IEnumerator Wait(Func<WebRequest> create, DownloadHandler? handler, Action<WebRequest> deliver)
    {
        using WebRequest request = Checked(create());
        request.DownloadHandler = handler;
        request.Send();
        while (!request.IsDone)
            yield return null;
        deliver(request);
    }

    /// <summary>Why a request with a decoding handler gave no result, or null when it did.</summary>
    private static string? Failure(WebRequest request, BufferDownloadHandler handler) =>
        request.IsFailed ? request.FailureText : handler.Error.Length > 0 ? handler.Error : null;

    private static string NameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : "download";

    // Stored content files are named "{bundle}_{checksum}{extension}".
    private static string BundleNameOf(string url)
    {
        string name = NameOf(url);
        int code = name.LastIndexOf('_');
        return code > 0 ? name[..code] : name;
    }
}
