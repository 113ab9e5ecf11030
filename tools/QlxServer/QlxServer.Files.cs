/*
 * Handles file uploads in two steps. IssueFileToken, called on a logged connection's behalf,
 * records who may send which command to which target; FileGate later takes that token with the
 * file, and both look the command up in FileCommands. An accepted upload is registered in the
 * store, written to the upload folder, stored as a message and relayed, in that order. The token
 * table is shared by both steps and lives in memory only, so a restart voids outstanding tokens.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using com.zovn;
using com.zovn.msgpack;

namespace QlxServerTool;

/// <summary>
/// Uploads: the gate hands out a single-use token for one command and target, and the file gate takes
/// the file with it, checks the signature in its attrs, keeps the content under its id in the upload
/// folder and relays the file message like any other send. Tokens and contents are never logged.
/// </summary>
public sealed partial class QlxServer
{
    /// <summary>
    /// The limit is inclusive: a file of exactly 2,097,152 bytes passes.
    /// </summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;
    public const int FileTokenSeconds = 300;

    private readonly string uploadFolder;
    private readonly ConcurrentDictionary<string, FileTokenGrant> fileTokens = new(StringComparer.Ordinal);

    /// <summary>
    /// What a token was issued for. FileGate compares each of these with the upload, so a token for
    /// one room cannot be used for another.
    /// </summary>
    private sealed record FileTokenGrant(long Uid, string Command, long Xid, DateTimeOffset Expires);

    /// <summary>
    /// Maps each command to the parameter that carries its target id and to the store's
    /// conversation kind. A new file command needs an entry here to be accepted by both steps.
    /// </summary>
    private static readonly Dictionary<string, (string key, int kind)> FileCommands = new(StringComparer.Ordinal)
    {
        ["sendfile"] = ("to", QlxStore.P2P),
        ["sendgroupfile"] = ("gid", QlxStore.Group),
        ["sendroomfile"] = ("rid", QlxStore.Room),
    };

    /// <summary>The path an upload's content is kept under.</summary>
    public string UploadPath(long fileId) => Path.Combine(uploadFolder, fileId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private Answer IssueFileToken(ServerConnection connection, Quest quest)
    {
        string command = quest.Want<string>("cmd");
        if (!FileCommands.TryGetValue(command, out (string key, int kind) target))
            return Error(quest, QlxErrorCodes.EmptyParameter, "Unknown file command.");
        // 16 random bytes become 32 lower-case hex characters. The client's signature covers this
        // exact text, so its case matters.
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // Tokens that were never used are cleared out here, at the next issue. A
        // ConcurrentDictionary allows removal while it is being enumerated.
        foreach ((string old, FileTokenGrant grant) in fileTokens)
        {
            if (grant.Expires < DateTimeOffset.UtcNow)
                fileTokens.TryRemove(old, out _);
        }
        // The user id is taken from the connection, not from the quest, so a client cannot name
        // another sender.
        fileTokens[token] = new FileTokenGrant(connection.Uid, command, quest.Want<long>(target.key), DateTimeOffset.UtcNow.AddSeconds(FileTokenSeconds));
        var answer = new Answer(quest);
        answer.Param("token", token);
        answer.Param("endpoint", "127.0.0.1:" + FileGatePort);
        return answer;
    }

    private Answer FileGate(Quest quest)
    {
        // Recorded before the checks, so a refused quest is kept as well.
        lastQuests[quest.Method()] = quest.payload;
        if (!FileCommands.TryGetValue(quest.Method(), out (string key, int kind) target))
            return Error(quest, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "The file gate takes sendfile, sendgroupfile and sendroomfile.");
        long xid = quest.Want<long>(target.key);
        long from = quest.Want<long>("from");
        string token = quest.Want<string>("token");
        byte mtype = quest.Want<byte>("mtype");
        long mid = quest.Want<long>("mid");
        byte[] file = quest.Want<byte[]>("file");
        string attrs = quest.Want<string>("attrs");
        // This check and the size check run before the token is taken, so an upload refused by
        // them leaves the token usable.
        if (mtype is < 40 or > 50)
            return Error(quest, QlxErrorCodes.InvalidFileMType, "File messages have types 40 to 50.");
        // Attrs are measured in UTF-8 bytes, not characters: "é" counts as 2.
        if (file.Length > MaxFileBytes || Encoding.UTF8.GetByteCount(attrs) > MaxAttrsBytes)
            return Error(quest, QlxErrorCodes.LargeFileOrAttrs, "The file or its attrs are too large.");
        // A token serves one upload, whatever its outcome.
        if (!fileTokens.TryRemove(token, out FileTokenGrant? grant) || grant.Expires < DateTimeOffset.UtcNow
            || grant.Uid != from || grant.Command != quest.Method() || grant.Xid != xid || !SignMatches(attrs, file, token, out string? ext))
            return Error(quest, QlxErrorCodes.InvalidFileOrSignOrToken, "The file, its sign or its token is not valid.");

        long fileId = Store.AddFile(from, target.kind, xid, mid, file.Length, ext);
        // Writing under a temporary name and then renaming keeps a half-written file from
        // appearing under the final path.
        string temporary = UploadPath(fileId) + ".tmp";
        File.WriteAllBytes(temporary, file);
        File.Move(temporary, UploadPath(fileId), overwrite: true);

        string message = FileMessage(fileId, file.Length, ext);
        long? mtime = Store.AddMessage(target.kind, from, xid, mtype, mid, message, attrs);
        // A null mtime means the mid was already used; returning here keeps the message from being
        // relayed a second time.
        if (mtime is null)
            return Error(quest, QlxErrorCodes.DuplicatedMid, "This mid was sent already.");
        Relay(target.kind, from, xid, mtype, mid, message, attrs, mtime.Value, null);
        var answer = new Answer(quest);
        answer.Param("mtime", mtime.Value);
        return answer;
    }

    /// <summary>The attrs must be a JSON object whose "sign" is md5(md5(file) + ":" + token), lower-case hex.</summary>
    private static bool SignMatches(string attrs, byte[] file, string token, out string? ext)
    {
        // Stays null when attrs has no string "ext"; the upload is still valid, and the message
        // then leaves the field out.
        ext = null;
        try
        {
            using JsonDocument json = JsonDocument.Parse(attrs);
            // The kind is tested first because TryGetProperty throws on a JSON value that is not
            // an object, and the catch below covers only JsonException.
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("sign", out JsonElement sign) || sign.ValueKind != JsonValueKind.String)
                return false;
            if (json.RootElement.TryGetProperty("ext", out JsonElement extension) && extension.ValueKind == JsonValueKind.String)
                ext = extension.GetString();
            // The outer hash runs over 65 ASCII characters: 32 of the file's hash, the colon and
            // the 32 of the token.
            string expected = Md5Hex(Encoding.ASCII.GetBytes(Md5Hex(file) + ":" + token));
            // Compares in a time that does not depend on where the texts differ. A sign of another
            // length or in upper-case hex does not match.
            return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign.GetString()!), Encoding.ASCII.GetBytes(expected));
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Md5Hex(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    /// <summary>
    /// Builds the message text, for example {"id":7,"size":1200,"ext":"jpg"}.
    /// </summary>
    private static string FileMessage(long fileId, long size, string? ext)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer earlier could
        // give incomplete JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", fileId);
            json.WriteNumber("size", size);
            if (ext is not null)
                json.WriteString("ext", ext);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
