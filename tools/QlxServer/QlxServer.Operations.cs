/*
 * Serves the quests of an authenticated gate session and relays what it sends to others. GateQuest
 * calls Serve once the connection has a Uid; Serve records the quest, returns a preset answer if
 * one waits, and otherwise picks the work by method name. The sending methods share Send, which
 * checks and stores a message before Relay pushes it to each receiver through PushTo; the demo
 * timer and the admin broadcast store a message themselves and then call Relay. Messages,
 * relations and texts are kept in Store, while the language and the entered rooms belong to the
 * connection. Exceptions from missing or mistyped parameters are left for OnFrame to turn into
 * error answers.
 */
using System.Collections.Concurrent;
using System.Globalization;
using com.zovn;
using com.zovn.msgpack;

namespace QlxServerTool;

/// <summary>
/// The gate's operations once a session is up: sends relayed as pushes to the receivers' live sessions,
/// history, unread marks, conversations, language services, relations, groups, rooms, per-user data,
/// session and user operations. The rules each one follows are in README.md.
/// </summary>
public sealed partial class QlxServer
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 11,000 characters of three bytes each make 33,000
    /// bytes, which is over 32,768 and refused.
    /// </summary>
    public const int MaxMessageBytes = 32 * 1024;
    /// <summary>
    /// Checked apart from the message, so a message at its own limit may still carry attrs of up to
    /// 8,192 bytes.
    /// </summary>
    public const int MaxAttrsBytes = 8 * 1024;
    public const int MaxHistoryPage = 100;
    public const string FixedTranscription = "voice message";

    /// <summary>
    /// Keyed by method alone, not by user or session: whichever session next reaches Serve with
    /// that method takes the entry. A second preset for the same method replaces one that has not
    /// been taken yet.
    /// </summary>
    private readonly ConcurrentDictionary<string, (PayloadMap payload, bool error)> setAnswers = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one payload per method, the newest from any user. Serve fills it, so "auth" and quests
    /// refused before authentication leave no trace here.
    /// </summary>
    private readonly ConcurrentDictionary<string, PayloadMap> lastQuests = new(StringComparer.Ordinal);
    private long demoLine;

    /// <summary>The keys, in order, and wire types of the last quest of a method any session sent; null when none came.</summary>
    public IReadOnlyList<(string key, string wireType)>? LastQuest(string method) =>
        lastQuests.TryGetValue(method, out PayloadMap? payload) ? [.. payload.Select(pair => (pair.Key.ToString()!, WireType(pair.Value)))] : null;

    /// <summary>The payload of the last quest of a method; null when none came.</summary>
    public PayloadMap? LastPayload(string method) => lastQuests.GetValueOrDefault(method);

    /// <summary>The next quest of the method is answered with this payload, verbatim, once.</summary>
    public void SetNextAnswer(string method, PayloadMap payload, bool error = false) => setAnswers[method] = (payload, error);

    /// <summary>
    /// Relies on GateQuest having checked that the connection's Uid is not 0, since that Uid is the
    /// user on whose behalf the cases below read and write. Cases that break send the shared answer
    /// with whatever was added to it; cases that return build their own.
    /// </summary>
    private Answer Serve(ServerConnection connection, Quest quest)
    {
        // Recorded before any work, so a quest that ends in an error answer, or takes a preset
        // one, is still seen by LastQuest.
        lastQuests[quest.Method()] = quest.payload;
        // Taking and removing is one atomic step, so two sessions asking at the same moment cannot
        // both get the preset. Returning here skips the normal work: a preset for "sendmsg" means
        // nothing is stored or pushed.
        if (setAnswers.TryRemove(quest.Method(), out (PayloadMap payload, bool error) set))
            return new Answer(quest.SeqNum(), set.error, set.payload);
        long self = connection.Uid;
        var answer = new Answer(quest);
        switch (quest.Method())
        {
            case "sendmsg": return Send(connection, quest, QlxStore.P2P, "to");
            case "sendgroupmsg": return Send(connection, quest, QlxStore.Group, "gid");
            case "sendroommsg": return Send(connection, quest, QlxStore.Room, "rid");
            case "getp2pmsg": return History(connection, quest, QlxStore.P2P, "ouid");
            case "getgroupmsg": return History(connection, quest, QlxStore.Group, "gid");
            case "getroommsg": return History(connection, quest, QlxStore.Room, "rid");
            case "getbroadcastmsg": return History(connection, quest, QlxStore.Broadcast, null);
            case "getunread":
                // The marks are read before the optional clearing below; the other way round the
                // answer would have nothing left to report.
                answer.Param("p2p", Store.Unread(self, QlxStore.P2P));
                answer.Param("group", Store.Unread(self, QlxStore.Group));
                if (quest.Want<bool>("clear"))
                    Store.ClearUnread(self);
                break;
            case "cleanunread":
                Store.ClearUnread(self);
                break;
            case "getsession":
                answer.Param("p2p", Store.Conversations(self, QlxStore.P2P));
                answer.Param("group", Store.Conversations(self, QlxStore.Group));
                break;
            case "delmsg":
                // The four values together identify one message, the same four that "getmsg" and
                // "stranscribe" look up.
                if (!Store.DeleteMessage(quest.Want<int>("type"), quest.Want<long>("from"), quest.Want<long>("xid"), quest.Want<long>("mid")))
                    return Error(quest, QlxErrorCodes.MessageNotFound, "No such message.");
                break;
            case "getmsg":
            {
                QlxStore.StoredMessage? message = Store.FindMessage(quest.Want<int>("type"), quest.Want<long>("from"), quest.Want<long>("xid"), quest.Want<long>("mid"));
                if (message is null)
                    return Error(quest, QlxErrorCodes.MessageNotFound, "No such message.");
                answer.Param("id", message.Id);
                answer.Param("mtype", message.MType);
                answer.Param("attrs", message.Attrs);
                answer.Param("mtime", message.MTime);
                answer.Param("msg", message.Msg);
                break;
            }
            case "setlang":
                // Kept on the connection only, so it applies to pushes relayed to this session
                // from now on and has to be set again after a reconnect.
                connection.Lang = quest.Want<string>("lang");
                break;
            case "translate": return Translate(quest);
            case "profanity":
            {
                (string text, List<string> found) = Words.Censor(quest.Want<string>("text"));
                answer.Param("text", text);
                // The censored text is always returned, but the list of words found only goes
                // along when the caller asks for it.
                if (quest.Get("classify", false))
                    answer.Param("classification", found);
                break;
            }
            case "transcribe":
                return Transcription(quest, quest.Want<byte[]>("audio"));
            case "stranscribe":
            {
                QlxStore.StoredMessage? message = Store.FindMessage(quest.Want<int>("type"), quest.Want<long>("from"), quest.Want<long>("xid"), quest.Want<long>("mid"));
                // A stored message whose body is not binary is passed on as null audio by the "as"
                // cast instead of failing.
                return message is null ? Error(quest, QlxErrorCodes.MessageNotFound, "No such message.") : Transcription(quest, message.Msg as byte[]);
            }
            case "dataget":
                // A key with no stored value gives a successful answer without "val", not an
                // error, so the caller must test for the parameter.
                if (Store.DataGet(self, quest.Want<string>("key")) is string value)
                    answer.Param("val", value);
                break;
            case "dataset":
                Store.DataSet(self, quest.Want<string>("key"), quest.Want<string>("val"));
                break;
            case "datadel":
                Store.DataDelete(self, quest.Want<string>("key"));
                break;
            case "filetoken": return IssueFileToken(connection, quest);
            case "addfriends": Store.SetRelations(self, "friend", Ids(quest, "friends"), add: true); break;
            case "delfriends": Store.SetRelations(self, "friend", Ids(quest, "friends"), add: false); break;
            case "getfriends": answer.Param("uids", Store.Relations(self, "friend")); break;
            case "addblacks": Store.SetRelations(self, "black", Ids(quest, "blacks"), add: true); break;
            case "delblacks": Store.SetRelations(self, "black", Ids(quest, "blacks"), add: false); break;
            case "getblacks": answer.Param("uids", Store.Relations(self, "black")); break;
            case "addgroupmembers": Store.SetGroupMembers(quest.Want<long>("gid"), Ids(quest, "uids"), add: true); break;
            case "delgroupmembers": Store.SetGroupMembers(quest.Want<long>("gid"), Ids(quest, "uids"), add: false); break;
            case "getgroupmembers": answer.Param("uids", Store.GroupMembers(quest.Want<long>("gid"))); break;
            case "getusergroups": answer.Param("gids", Store.UserGroups(self)); break;
            case "setgroupinfo": Store.SetTexts("group", quest.Want<long>("gid"), OptionalText(quest, "oinfo"), OptionalText(quest, "pinfo")); break;
            case "getgroupinfo": return TextsAnswer(quest, "group", quest.Want<long>("gid"), withPrivate: true);
            case "getgroupopeninfo": return TextsAnswer(quest, "group", quest.Want<long>("gid"), withPrivate: false);
            // Rooms are tracked per connection and not in Store: two sessions of one user enter
            // separately, and membership ends with the connection. Entering twice sets the same
            // key again and is harmless.
            case "enterroom": connection.Rooms[quest.Want<long>("rid")] = true; break;
            case "leaveroom": connection.Rooms.TryRemove(quest.Want<long>("rid"), out _); break;
            case "getuserrooms": answer.Param("rooms", connection.Rooms.Keys.Order().ToList()); break;
            case "setroominfo": Store.SetTexts("room", quest.Want<long>("rid"), OptionalText(quest, "oinfo"), OptionalText(quest, "pinfo")); break;
            case "getroominfo": return TextsAnswer(quest, "room", quest.Want<long>("rid"), withPrivate: true);
            case "getroomopeninfo": return TextsAnswer(quest, "room", quest.Want<long>("rid"), withPrivate: false);
            // Only the empty answer is sent; this case does not close the connection.
            case "bye": break;
            case "kickout": return Kickout(connection, quest);
            case "addattrs":
                // Keys and values have to be strings. Another type makes the cast throw
                // InvalidCastException, which OnFrame answers as an invalid package.
                Store.AddAttributes(self, connection.Id, quest.Want<PayloadMap>("attrs").Select(pair => KeyValuePair.Create((string)pair.Key, (string)pair.Value!)));
                break;
            case "getattrs": answer.Param("attrs", Store.Attributes(self)); break;
            case "adddebuglog": Store.AddDebugLog(self, quest.Want<string>("msg"), quest.Want<string>("attrs")); break;
            case "adddevice": Store.AddDevice(self, quest.Want<string>("apptype"), quest.Want<string>("devicetoken")); break;
            case "removedevice": Store.RemoveDevice(self, quest.Want<string>("devicetoken")); break;
            // Keeps the asked uids that have at least one open, authenticated gate session, in the
            // order they were asked.
            case "getonlineusers": answer.Param("uids", Ids(quest, "uids").Where(uid => Sessions(uid).Count > 0).ToList()); break;
            case "setuserinfo": Store.SetTexts("user", self, OptionalText(quest, "oinfo"), OptionalText(quest, "pinfo")); break;
            case "getuserinfo":
            {
                (string oinfo, string pinfo) = Store.Texts("user", self);
                answer.Param("oinfo", oinfo);
                answer.Param("pinfo", pinfo);
                break;
            }
            case "getuseropeninfo":
                // Distinct is needed because ToDictionary throws ArgumentException on a repeated
                // key, a type OnFrame does not catch. Asking for 7, 7, 9 gives entries for 7 and
                // 9.
                answer.Param("info", Ids(quest, "uids").Distinct().ToDictionary(uid => uid, uid => Store.Texts("user", uid).oinfo));
                break;
            default:
                return Error(quest, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "This gate does not serve " + quest.Method() + ".");
        }
        return answer;
    }

    /// <summary>
    /// Common path of the direct, group and room sends; targetKey names the parameter that holds
    /// the receiver's id. All checks come before AddMessage, so a refused message is neither stored
    /// nor pushed and its mid is not used up. The sender is taken from the connection and never
    /// from the quest.
    /// </summary>
    private Answer Send(ServerConnection connection, Quest quest, int kind, string targetKey)
    {
        long from = connection.Uid;
        long xid = quest.Want<long>(targetKey);
        long mid = quest.Want<long>("mid");
        byte mtype = quest.Want<byte>("mtype");
        object? msg = quest.Want("msg");
        string attrs = quest.Get<string?>("attrs", "") ?? "";
        if (kind == QlxStore.P2P && xid == from)
            return Error(quest, QlxErrorCodes.SendToSelf, "A message to oneself is refused.");
        // Entering is per session, so a user who entered on one connection is still refused on
        // another.
        if (kind == QlxStore.Room && !connection.Rooms.ContainsKey(xid))
            return Error(quest, QlxErrorCodes.NotInRoom, "Enter the room first.");
        if (kind == QlxStore.Group && !Store.GroupMembers(xid).Contains(from))
            return Error(quest, QlxErrorCodes.NotGroupMember, "Only members send to a group.");
        // Text is measured as UTF-8 and binary by its length, before the word check, so oversized
        // text is never scanned.
        int size = msg switch { string text => System.Text.Encoding.UTF8.GetByteCount(text), byte[] bytes => bytes.Length, _ => 0 };
        if (size > MaxMessageBytes || System.Text.Encoding.UTF8.GetByteCount(attrs) > MaxAttrsBytes)
            return Error(quest, QlxErrorCodes.LargeMessageOrAttrs, "The message or its attrs are too large.");
        // Text only; a binary body is not searched for words.
        if (msg is string line && Words.Censor(line).found.Count > 0)
            return Error(quest, QlxErrorCodes.SensitiveWords, "The message holds a refused word.");
        // A null time means the store did not take the message because the mid is a repeat.
        // Returning then keeps a client's resend from being pushed to the receivers a second time.
        long? mtime = Store.AddMessage(kind, from, xid, mtype, mid, msg, attrs);
        if (mtime is null)
            return Error(quest, QlxErrorCodes.DuplicatedMid, "This mid was sent already.");
        // Pushes are handed to the receivers before the sender's own answer is built. Both carry
        // the same stored mtime, so the two sides agree on the message's time.
        Relay(kind, from, xid, mtype, mid, msg, attrs, mtime.Value, connection);
        var answer = new Answer(quest);
        answer.Param("mtime", mtime.Value);
        return answer;
    }

    /// <summary>
    /// Pushes a stored message to the receivers' live sessions: the peer, the other group members, the
    /// room's other sessions, or every session for a broadcast. A chat line goes as the chat map, with its
    /// text translated into each session's language.
    /// </summary>
    private void Relay(int kind, long from, long xid, byte mtype, long mid, object? msg, string attrs, long mtime, ServerConnection? sender)
    {
        // Who is left out differs by kind. A group message skips all of the sender's sessions,
        // while a room message skips just the sending connection, so the same user's other session
        // in that room does get it.
        IEnumerable<ServerConnection> receivers;
        string method;
        string targetKey;
        switch (kind)
        {
            case QlxStore.P2P:
                receivers = Sessions(xid);
                (method, targetKey) = ("pushmsg", "to");
                // The receiver gets the delivery mark whether or not a session is open, so a
                // message to an offline user is still registered for them. The sender gets only a
                // conversation entry.
                Store.MarkDelivered(QlxStore.P2P, xid, from);
                Store.AddConversation(from, QlxStore.P2P, xid);
                break;
            case QlxStore.Group:
                List<long> members = Store.GroupMembers(xid);
                receivers = members.Where(uid => uid != from).SelectMany(Sessions);
                (method, targetKey) = ("pushgroupmsg", "gid");
                // Covers all members, not just those online: the sender gets a conversation entry
                // and the others a delivery mark.
                foreach (long member in members)
                {
                    if (member == from)
                        Store.AddConversation(member, QlxStore.Group, xid);
                    else
                        Store.MarkDelivered(QlxStore.Group, member, xid);
                }
                break;
            case QlxStore.Room:
                // A null sender, as the demo line passes, matches no connection, so then nobody in
                // the room is left out. The Uid test drops connections that have not
                // authenticated.
                receivers = connections.Values.Where(c => c != sender && !c.IsClosed && c.Uid != 0 && c.Rooms.ContainsKey(xid));
                (method, targetKey) = ("pushroommsg", "rid");
                break;
            default:
                // Reached for broadcasts. They go to each authenticated session on either gate
                // and, unlike direct and group messages, leave no delivery marks or conversations
                // here.
                receivers = connections.Values.Where(c => !c.IsClosed && c.Uid != 0 && c.Gate is "A" or "B");
                (method, targetKey) = ("pushbroadcastmsg", "");
                break;
        }
        // The queries above are lazy; ToList runs them once, which fixes the set of receivers
        // before the first push goes out.
        foreach (ServerConnection receiver in receivers.ToList())
        {
            // Built anew for each receiver because the chat map depends on that session's
            // language.
            var payload = new PayloadMap { { "from", from } };
            if (targetKey.Length > 0)
                payload.Add(targetKey, xid);
            payload.Add("mid", mid);
            payload.Add("mtype", mtype);
            // Only a chat line with a text body is wrapped in a map; other types, and a chat line
            // with a binary body, go out as they were stored.
            payload.Add("msg", mtype == ChatMType && msg is string text ? ChatMap(text, receiver.Lang) : msg);
            payload.Add("attrs", attrs);
            payload.Add("mtime", mtime);
            PushTo(receiver, method, payload, oneWay: false);
        }
    }

    private const byte ChatMType = 30;

    /// <summary>
    /// Always carries the original text beside the target text. With no language set, the target
    /// text is the same as the source text.
    /// </summary>
    private PayloadMap ChatMap(string text, string lang) => new()
    {
        { "source", "" },
        { "target", lang },
        { "sourceText", text },
        { "targetText", lang.Length == 0 ? text : Words.Tag(text, lang) },
    };

    /// <summary>
    /// Shared by the four history methods. Broadcasts have no target, so targetKey is null and 0
    /// stands in as the id, the same id the admin broadcast stores them under.
    /// </summary>
    private Answer History(ServerConnection connection, Quest quest, int kind, string? targetKey)
    {
        long self = connection.Uid;
        long xid = targetKey is null ? 0 : quest.Want<long>(targetKey);
        // Out-of-range requests are trimmed, not refused: 500 becomes 100 and -5 becomes 0.
        int count = Math.Clamp(quest.Want<int>("num"), 0, MaxHistoryPage);
        // Null, when the parameter is missing or not an array, is kept apart from an empty list,
        // which is passed on as a list.
        List<long>? mtypes = quest.payload.TryGetValue("mtypes", out object? types) && types is List<object?> list
            ? [.. list.Select(Int64)]
            : null;
        List<QlxStore.StoredMessage> rows = Store.History(kind, self, xid, quest.Want<bool>("desc"), count,
            quest.Want<long>("begin"), quest.Want<long>("end"), quest.Want<long>("lastid"), mtypes);
        var answer = new Answer(quest);
        answer.Param("num", rows.Count);
        // The id of the last row in the order returned, whichever way that runs. With no rows,
        // this and the two times are 0.
        answer.Param("lastid", rows.Count > 0 ? rows[^1].Id : 0L);
        // Taken as minimum and maximum, so begin is never later than end even when the rows run
        // newest first.
        answer.Param("begin", rows.Count > 0 ? rows.Min(row => row.MTime) : 0L);
        answer.Param("end", rows.Count > 0 ? rows.Max(row => row.MTime) : 0L);
        // Each row is an array read by position, so the order of these eight elements is part of
        // the protocol. In direct history the second element is a direction, 1 for sent by the
        // asker and 2 for received; in the others it is the sender's uid.
        answer.Param("msgs", rows.Select(row => new List<object?>
        {
            row.Id,
            kind == QlxStore.P2P ? (row.From == self ? 1L : 2L) : row.From,
            row.MType,
            row.Mid,
            row.Deleted,
            row.Msg,
            row.Attrs,
            row.MTime,
        }).ToList());
        return answer;
    }

    /// <summary>
    /// "stop" refuses a text with a found word, "censor" translates the censored text, and any
    /// other value translates it unchanged. "sourceText" is the original in all of these.
    /// </summary>
    private Answer Translate(Quest quest)
    {
        string text = quest.Want<string>("text");
        string target = quest.Want<string>("dst");
        string profanity = quest.Get<string?>("profanity", "off") ?? "off";
        (string censored, List<string> found) = Words.Censor(text);
        if (profanity == "stop" && found.Count > 0)
            return Error(quest, QlxErrorCodes.ProfanityStop, "The text holds a refused word.");
        var answer = new Answer(quest);
        // No language detection takes place: a missing or empty "src" is reported as "en".
        answer.Param("source", quest.Get<string?>("src", "") is { Length: > 0 } source ? source : "en");
        answer.Param("target", target);
        answer.Param("sourceText", text);
        answer.Param("targetText", Words.Tag(profanity == "censor" ? censored : text, target));
        return answer;
    }

    /// <summary>The voice header's recognised text and language when it has them, else the fixed text.</summary>
    private static Answer Transcription(Quest quest, byte[]? audio)
    {
        (string text, string lang) = VoiceHeader.Recognition(audio) ?? (FixedTranscription, "en");
        var answer = new Answer(quest);
        answer.Param("text", text);
        answer.Param("lang", lang);
        return answer;
    }

    /// <summary>
    /// Closes the caller's other session at the given remote endpoint. The search covers only the
    /// caller's own sessions, so another user's endpoint closes nothing, and an endpoint that
    /// matches none still gets a normal answer.
    /// </summary>
    private Answer Kickout(ServerConnection connection, Quest quest)
    {
        string endpoint = quest.Want<string>("ce");
        if (endpoint == connection.RemoteEndpoint)
            return Error(quest, QlxErrorCodes.KickoutSelf, "A session cannot kick itself out.");
        foreach (ServerConnection other in Sessions(connection.Uid).Where(c => c.RemoteEndpoint == endpoint))
            other.Close();
        return new Answer(quest);
    }

    /// <summary>
    /// The open variants leave "pinfo" out of the answer altogether, instead of sending it empty.
    /// </summary>
    private Answer TextsAnswer(Quest quest, string owner, long id, bool withPrivate)
    {
        (string oinfo, string pinfo) = Store.Texts(owner, id);
        var answer = new Answer(quest);
        answer.Param("oinfo", oinfo);
        if (withPrivate)
            answer.Param("pinfo", pinfo);
        return answer;
    }

    /// <summary>Sends the demo line to the demo room as the demo user; stored like any room message.</summary>
    private void SendDemoLine()
    {
        // Not null here, because the constructor creates the timer that calls this only when the
        // demo is configured.
        DemoOptions demo = options.Demo!;
        // Atomic because timer callbacks run on pool threads and may overlap when one is slow.
        long line = Interlocked.Increment(ref demoLine);
        long mid = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() << 16) | (line & 0xFFFF);
        string text = "Demo line " + line.ToString(CultureInfo.InvariantCulture);
        long? mtime = Store.AddMessage(QlxStore.Room, demo.Uid, demo.Room, ChatMType, mid, text, "");
        if (mtime is not null)
            Relay(QlxStore.Room, demo.Uid, demo.Room, ChatMType, mid, text, "", mtime.Value, null);
    }

    /// <summary>
    /// A value that is not an array gives an empty list, so the calling operation then works on no
    /// ids.
    /// </summary>
    private static List<long> Ids(Quest quest, string key) => quest.Want(key) is List<object?> ids ? [.. ids.Select(Int64)] : [];

    /// <summary>An array element read as the transport reads an int64 value.</summary>
    private static long Int64(object? value) => new Message(new PayloadMap { { "v", value } }).Want<long>("v");

    /// <summary>
    /// Null means the key was not sent, which lets SetTexts tell an absent text from one sent
    /// empty.
    /// </summary>
    private static string? OptionalText(Quest quest, string key) => quest.payload.ContainsKey(key) ? quest.Want<string>(key) : null;

    /// <summary>
    /// Names the type a value had on the wire. Both float widths count as "float", and whatever is
    /// not listed falls through to "int", which covers the integer types of any width.
    /// </summary>
    private static string WireType(object? value) => value switch
    {
        null => "nil",
        bool => "bool",
        string => "str",
        byte[] => "bin",
        float or double => "float",
        List<object?> => "array",
        PayloadMap => "map",
        _ => "int",
    };
}
