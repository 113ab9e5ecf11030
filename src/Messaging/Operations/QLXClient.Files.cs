/*
 * Uploads a file in two steps: a filetoken quest to the core gate yields a token and an endpoint,
 * then a second quest carries the bytes there. The public overloads pick a token type and meet in
 * the two RealSendFile methods. The blocking one runs each step on the calling thread; the
 * callback one passes a SendFileInfo through GetFileTokenCallback and SendFileWithClient or
 * SendFileWithoutClient to FinishUpload. In that chain an error code returned by a step is
 * reported by its caller, while 0 leaves reporting to a later callback. Connected clients are
 * shared through QLXControlCenter under the token's endpoint.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace com.zovn.qlx;

/// <summary>
/// File messages: the gate hands out an upload token and a file gate's endpoint, and the file goes there
/// in one signed quest on a client of its own, cached by the control centre for later uploads. One time
/// budget covers the whole upload.
/// </summary>
public partial class QLXClient
{
    /// <summary>
    /// The type picks the command and target key in FileCommand; a value outside these three gets
    /// null there, which BuildSendFileQuest turns into an ArgumentException.
    /// </summary>
    public enum FileTokenType
    {
        P2P = 0,
        Group = 1,
        Room = 2,
    }

    /// <summary>One upload in progress, from the call until its result.</summary>
    public sealed class SendFileInfo
    {
        public FileTokenType actionType;
        public long xid;
        public byte mtype;
        public byte[] fileContent = [];
        public string? filename;
        public string? fileExtension;
        /// <summary>
        /// Token and endpoint stay empty until the filetoken answer arrives; later steps read them
        /// from here, and the endpoint is also the key of the client cache.
        /// </summary>
        public string token = "";
        public string endpoint = "";
        /// <summary>
        /// Budget left, in seconds. UpdateTimeout changes it and the time stamp by ref, so both
        /// must stay plain fields. With 120 to spend and a token answer after 3 seconds, the next
        /// step gets 117.
        /// </summary>
        public int remainTimeout;
        public long lastActionTimestamp;
        /// <summary>
        /// Set by the callback form alone; the blocking form leaves it null, so its uploads must
        /// not reach FinishUpload, which calls it unchecked.
        /// </summary>
        public ActTimeDelegate? callback;
    }

    private const int FileSendTimeoutSeconds = 120;
    /// <summary>
    /// Both bounds are inclusive, and the error text in CheckFileMType spells them out again, so
    /// change them together.
    /// </summary>
    private const byte FirstFileMType = 40;
    private const byte LastFileMType = 50;

    /// <summary>
    /// The relaxed encoder writes letters outside ASCII as they are instead of as numeric escapes;
    /// quotes, backslashes and control characters are still escaped.
    /// </summary>
    private static readonly JsonWriterOptions AttrsJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The command and target key of each token type.</summary>
    private static (string command, string key)? FileCommand(FileTokenType type) => type switch
    {
        FileTokenType.P2P => ("sendfile", "to"),
        FileTokenType.Group => ("sendgroupfile", "gid"),
        FileTokenType.Room => ("sendroomfile", "rid"),
        _ => null,
    };

    /// <summary>Unlike the other operations it never reports a refusal: its callers report for it.</summary>
    public bool FileToken(Action<string, string, int> callback, FileTokenType tokenType, long xid, int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Without a gate the result is false and the callback is not called from here, so the
        // caller has to deliver the error.
        TCPClient? gate = GetCoreClient();
        return gate is not null && gate.SendQuest(FileTokenQuest(tokenType, xid), (answer, code) =>
            Complete<(string, string)>(answer, code, (pair, result) => callback(pair.Item1, pair.Item2, result), ("", ""), ReadFileToken), timeout);
    }

    public int FileToken(out string token, out string endpoint, FileTokenType tokenType, long xid, int timeout = 0)
    {
        int code = RunBlocking(FileTokenQuest(tokenType, xid), timeout, ("", ""), ReadFileToken, out (string token, string endpoint) pair);
        (token, endpoint) = pair;
        return code;
    }

    /// <summary>
    /// False means the upload was refused at once; RealSendFile has then already passed the reason
    /// to ReportRefusal.
    /// </summary>
    public bool SendFile(ActTimeDelegate callback, long peerUid, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.P2P, peerUid, mtype, fileContent, filename, fileExtension, timeout);

    /// <summary>
    /// The enum is cast to a byte and still has to pass the 40 to 50 check, so a MessageType
    /// outside that range is refused.
    /// </summary>
    public bool SendFile(ActTimeDelegate callback, long peerUid, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.P2P, peerUid, (byte)mtype, fileContent, filename, fileExtension, timeout);

    /// <summary>
    /// Holds the calling thread for the token, a connect if needed, and the upload; mtime stays 0
    /// unless an answer supplies it.
    /// </summary>
    public int SendFile(out long mtime, long peerUid, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.P2P, peerUid, mtype, fileContent, filename, fileExtension, timeout);

    public int SendFile(out long mtime, long peerUid, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.P2P, peerUid, (byte)mtype, fileContent, filename, fileExtension, timeout);

    public bool SendGroupFile(ActTimeDelegate callback, long groupId, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Group, groupId, mtype, fileContent, filename, fileExtension, timeout);

    public bool SendGroupFile(ActTimeDelegate callback, long groupId, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Group, groupId, (byte)mtype, fileContent, filename, fileExtension, timeout);

    public int SendGroupFile(out long mtime, long groupId, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.Group, groupId, mtype, fileContent, filename, fileExtension, timeout);

    public int SendGroupFile(out long mtime, long groupId, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.Group, groupId, (byte)mtype, fileContent, filename, fileExtension, timeout);

    public bool SendRoomFile(ActTimeDelegate callback, long roomId, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Room, roomId, mtype, fileContent, filename, fileExtension, timeout);

    public bool SendRoomFile(ActTimeDelegate callback, long roomId, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Room, roomId, (byte)mtype, fileContent, filename, fileExtension, timeout);

    public int SendRoomFile(out long mtime, long roomId, byte mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.Room, roomId, mtype, fileContent, filename, fileExtension, timeout);

    public int SendRoomFile(out long mtime, long roomId, MessageType mtype, byte[] fileContent, string filename, string fileExtension = "", int timeout = FileSendTimeoutSeconds) =>
        RealSendFile(out mtime, FileTokenType.Room, roomId, (byte)mtype, fileContent, filename, fileExtension, timeout);

    /// <summary>True when the upload started; its callback then runs exactly once.</summary>
    internal bool RealSendFile(ActTimeDelegate callback, FileTokenType tokenType, long targetId, byte mtype, byte[] fileContent, string filename, string fileExtension, int timeout)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The array is kept by reference and hashed only after the token arrives, so the caller
        // must leave its contents alone until the callback.
        ArgumentNullException.ThrowIfNull(fileContent);
        Action<long, int> report = (mtime, code) => callback(mtime, code);
        if (!CheckFileMType(mtype))
        {
            ReportRefusal(report, 0L, QlxErrorCode.QLX_EC_INVALID_MTYPE);
            return false;
        }
        // Created before the token is requested, so that this round trip counts against the
        // budget.
        SendFileInfo info = NewSendFileInfo(tokenType, targetId, mtype, fileContent, filename, fileExtension, timeout);
        info.callback = callback;
        // FileToken reports no refusal of its own, so a missing gate and a failed send are both
        // reported below. Once it returns true, reporting belongs to GetFileTokenCallback.
        if (GetCoreClient() is null || !FileToken((token, endpoint, code) => GetFileTokenCallback(info, token, endpoint, code), tokenType, targetId, timeout))
        {
            ReportRefusal(report, 0L, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            return false;
        }
        return true;
    }

    internal int RealSendFile(out long mtime, FileTokenType tokenType, long targetId, byte mtype, byte[] fileContent, string filename, string fileExtension, int timeout)
    {
        ArgumentNullException.ThrowIfNull(fileContent);
        mtime = 0;
        if (!CheckFileMType(mtype))
            return QlxErrorCode.QLX_EC_INVALID_MTYPE;
        if (GetCoreClient() is null)
            return ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
        SendFileInfo info = NewSendFileInfo(tokenType, targetId, mtype, fileContent, filename, fileExtension, timeout);
        int code = FileToken(out info.token, out info.endpoint, tokenType, targetId, timeout);
        if (code != ZovnErrorCode.ZOVN_EC_OK)
            return code;
        // Charges the token round trip; a spent budget ends the upload before a connection is
        // opened.
        if (!UpdateTimeout(ref info.remainTimeout, ref info.lastActionTimestamp))
            return ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT;

        TCPClient? client = QLXControlCenter.FecthFileGateClient(info.endpoint);
        if (client is null)
        {
            client = ConnectFileGate(info.endpoint);
            if (client is null)
            {
                // The failed connect may have used up the budget, so its time is charged before
                // the NAT64 attempt begins.
                if (!UpdateTimeout(ref info.remainTimeout, ref info.lastActionTimestamp))
                    return ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT;
                // Second and last attempt; an endpoint with no NAT64 form gives null and ends like
                // a failed connect.
                client = Nat64Endpoint(info.endpoint) is string ipv6 ? ConnectFileGate(ipv6) : null;
                if (client is null)
                    return ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
            }
            // The key is the token's endpoint even when the NAT64 address connected, because the
            // lookup above uses that name.
            QLXControlCenter.ActiveFileGateClient(info.endpoint, client);
        }
        if (!UpdateTimeout(ref info.remainTimeout, ref info.lastActionTimestamp))
            return ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT;

        Answer answer = client.SendQuest(BuildSendFileQuest(info), info.remainTimeout)!;
        code = ReadAnswer(answer, ReadMTime, ref mtime);
        // An exception answer does not mark the client active again. A cached client gets this
        // call for the first time in this upload, a newly connected one for the second.
        if (!answer.IsException())
            QLXControlCenter.ActiveFileGateClient(info.endpoint, client);
        return code;
    }

    /// <summary>An upload whose budget starts now.</summary>
    private static SendFileInfo NewSendFileInfo(FileTokenType tokenType, long targetId, byte mtype, byte[] fileContent, string filename, string fileExtension, int timeout) => new()
    {
        actionType = tokenType,
        xid = targetId,
        mtype = mtype,
        fileContent = fileContent,
        filename = filename,
        fileExtension = fileExtension,
        remainTimeout = timeout,
        lastActionTimestamp = QLXClock.Milliseconds(),
    };

    /// <summary>Charges the whole seconds passed since the last charge; false when nothing of the budget is left.</summary>
    public static bool UpdateTimeout(ref int timeout, ref long lastActionTimestamp) => SpendBudget(ref timeout, ref lastActionTimestamp);

    /// <summary>The part after the last dot; null when there is none.</summary>
    public static string? ExtraFileExtension(string filename)
    {
        // For example, a.tar.gz gives gz, README gives null, and a name ending in a dot gives an
        // empty string, which BuildFileAttrs treats as no extension.
        int dot = filename.LastIndexOf('.');
        return dot < 0 ? null : filename[(dot + 1)..];
    }

    public static string GetMD5(byte[] bytes, bool upper)
    {
        // ToHexString yields 32 upper-case digits, so only the lower-case form needs converting.
        string hex = Convert.ToHexString(MD5.HashData(bytes));
        return upper ? hex : hex.ToLowerInvariant();
    }

    public static string GetMD5(string text, bool upper) => GetMD5(Encoding.ASCII.GetBytes(text), upper);

    /// <summary>The attrs JSON text: "sign", then "filename" and "ext" when they are not empty; an extension missing is taken from the filename.</summary>
    public static string BuildFileAttrs(SendFileInfo info)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because it flushes to the buffer when disposed; reading the
        // buffer sooner could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(buffer, AttrsJson))
        {
            json.WriteStartObject();
            // The sign is the MD5 of three joined parts: the content's MD5, a colon and the token.
            // Both digests are lower case, and the inner one's letter case affects the outer
            // result.
            json.WriteString("sign", GetMD5(GetMD5(info.fileContent, false) + ":" + info.token, false));
            if (!string.IsNullOrEmpty(info.filename))
            {
                // Written back to the upload: photo.jpg with no extension given leads to ext jpg
                // below, while README leaves null and ext is omitted.
                if (string.IsNullOrEmpty(info.fileExtension))
                    info.fileExtension = ExtraFileExtension(info.filename);
                json.WriteString("filename", info.filename);
            }
            if (!string.IsNullOrEmpty(info.fileExtension))
                json.WriteString("ext", info.fileExtension);
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the text, so the
        // length limits the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public Quest BuildSendFileQuest(SendFileInfo info)
    {
        (string command, string key) = FileCommand(info.actionType) ?? throw new ArgumentException("Unknown file token type " + info.actionType + ".");
        var quest = new Quest(command);
        quest.Param(key, info.xid);
        quest.Param("pid", projectId);
        quest.Param("from", uid);
        quest.Param("token", info.token);
        quest.Param("mtype", info.mtype);
        // Drawn anew on each build, so building a second quest for the same upload asks for
        // another value.
        quest.Param("mid", MidGenerator.Gen());
        quest.Param("file", info.fileContent);
        quest.Param("attrs", BuildFileAttrs(info));
        return quest;
    }

    /// <summary>The token has arrived: upload on a cached file-gate client, or connect one first.</summary>
    internal void GetFileTokenCallback(SendFileInfo info, string token, string endpoint, int errorCode)
    {
        if (errorCode == ZovnErrorCode.ZOVN_EC_OK)
        {
            info.token = token;
            info.endpoint = endpoint;
            TCPClient? cached = QLXControlCenter.FecthFileGateClient(endpoint);
            // 0 means a later callback ends the upload; another code means that no callback will,
            // so it is reported below. Reporting in both places would run the user's callback
            // twice.
            errorCode = cached is not null ? SendFileWithClient(info, cached) : SendFileWithoutClient(info, true);
        }
        if (errorCode != ZovnErrorCode.ZOVN_EC_OK)
            FinishUpload(info, 0, errorCode);
    }

    /// <summary>Sends the upload quest with what is left of the budget; 0 when it was handed over.</summary>
    internal int SendFileWithClient(SendFileInfo info, TCPClient client)
    {
        if (!UpdateTimeout(ref info.remainTimeout, ref info.lastActionTimestamp))
            return ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT;
        bool sent = client.SendQuest(BuildSendFileQuest(info), (answer, code) =>
        {
            long mtime = 0;
            // Read returns the final code, so a successful exchange can still end as a failure
            // when its answer cannot be read.
            if (code == ZovnErrorCode.ZOVN_EC_OK && answer is not null)
                code = Read(answer, ReadMTime, ref mtime);
            // The result goes out before the cache is touched, and only a success marks the client
            // active again.
            FinishUpload(info, mtime, code);
            if (code == ZovnErrorCode.ZOVN_EC_OK)
                QLXControlCenter.ActiveFileGateClient(info.endpoint, client);
        }, info.remainTimeout);
        return sent ? ZovnErrorCode.ZOVN_EC_OK : ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
    }

    /// <summary>
    /// Connects a new file-gate client and uploads once it is up. When the token's own endpoint cannot be
    /// reached its NAT64 form is tried; either way the client is cached under the token's endpoint.
    /// </summary>
    internal int SendFileWithoutClient(SendFileInfo info, bool originalEndpoint)
    {
        string? endpoint = originalEndpoint ? info.endpoint : Nat64Endpoint(info.endpoint);
        if (endpoint is null)
            return ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
        TCPClient? client = CreateFileGateClient(endpoint);
        if (client is null)
            return ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
        // Set before AsyncConnect, so that the outcome of a quick connect is not missed.
        client.SetConnectionConnectedDelegate((_, _, connected) =>
        {
            int code;
            if (connected)
            {
                // Cached before the upload is sent, so other uploads to the same endpoint can pick
                // the client up meanwhile.
                QLXControlCenter.ActiveFileGateClient(info.endpoint, client);
                code = SendFileWithClient(info, client);
            }
            else
            {
                // One retry at most: the first failure calls this method again with false, the
                // second ends the upload. A 0 from the retry leaves reporting to the new client's
                // delegate.
                code = originalEndpoint ? SendFileWithoutClient(info, false) : ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
            }
            if (code != ZovnErrorCode.ZOVN_EC_OK)
                FinishUpload(info, 0, code);
        });
        client.AsyncConnect();
        return ZovnErrorCode.ZOVN_EC_OK;
    }

    private void FinishUpload(SendFileInfo info, long mtime, int code) =>
        Deliver<long>((time, result) => info.callback!(time, result), mtime, code);

    private bool CheckFileMType(byte mtype)
    {
        // 40 and 50 pass; 39 and 51 are refused.
        if (mtype is >= FirstFileMType and <= LastFileMType)
            return true;
        RecordError("Send file require mtype between [40, 50], current mtype is " + mtype.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>A client with automatic connect; null for an endpoint that names no host and port.</summary>
    private TCPClient? CreateFileGateClient(string endpoint)
    {
        TCPClient client;
        try
        {
            client = TCPClient.Create(endpoint, true);
        }
        catch (ArgumentException e)
        {
            // An unusable endpoint is recorded and turned into null, so callers answer with their
            // connection error instead of letting the exception escape.
            RecordError("The file gate endpoint " + endpoint + " cannot be used.", e);
            return null;
        }
        if (CurrentErrorRecorder() is ErrorRecorder recorder)
            client.SetErrorRecorder(recorder);
        // Uploads on different threads can create clients at the same time, so the add takes the
        // lock.
        lock (interLocker)
            fileGateClients.Add(client);
        return client;
    }

    private TCPClient? ConnectFileGate(string endpoint)
    {
        TCPClient? client = CreateFileGateClient(endpoint);
        // One return serves two cases: null for an unusable endpoint, or the connected client.
        if (client is null || client.SyncConnect())
            return client;
        // Closed here because the caller gets null and has no way to do it.
        client.Close();
        return null;
    }

    /// <summary>
    /// Null when the conversion fails, which callers take to mean that there is no second address
    /// to try.
    /// </summary>
    private static string? Nat64Endpoint(string endpoint) =>
        ConvertIPv4EndpointToIPv6IPPort(endpoint, out string ipv6, out int port) ? ipv6 + ":" + port.ToString(CultureInfo.InvariantCulture) : null;

    private static Quest FileTokenQuest(FileTokenType tokenType, long xid)
    {
        var quest = new Quest("filetoken");
        // The same command and key go into the upload quest later. An unknown type leaves both
        // parameters out here.
        if (FileCommand(tokenType) is (string command, string key))
        {
            quest.Param("cmd", command);
            quest.Param(key, xid);
        }
        return quest;
    }

    private static void ReadFileToken(Answer answer, ref (string token, string endpoint) pair)
    {
        pair.token = WantText(answer, "token");
        pair.endpoint = WantText(answer, "endpoint");
    }
}
