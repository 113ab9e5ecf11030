/*
 * Turns a push quest into a QLXMessage and hands it to the matching sink method. Deliver first has
 * BuildQLXMessage decode the payload by message type, then chooses the method by that type and,
 * through Pick, by destination. The two steps depend on each other: a translatedInfo or audioInfo
 * left null while decoding makes Deliver drop the push. A new message type may therefore need an
 * arm in both switches.
 */
namespace com.zovn.qlx;

/// <summary>The push dispatcher over a <see cref="QLXQuestProcessor"/> subclass: each push becomes a <see cref="QLXMessage"/>.</summary>
public class QLXMasterProcessor : QLXPushDispatcher<QLXQuestProcessor>
{
    public QLXMasterProcessor(QLXQuestProcessor? questProcessor) : base(questProcessor)
    {
    }

    protected override void NotifySessionClosed(QLXQuestProcessor sink, int code) => sink.SessionClosed(code);

    protected override void NotifyKickout(QLXQuestProcessor sink) => sink.Kickout();

    protected override void NotifyKickoutRoom(QLXQuestProcessor sink, long roomId) => sink.KickoutRoom(roomId);

    protected override void Deliver(QLXQuestProcessor sink, PushKind kind, long from, long xid, long mid, Quest quest)
    {
        QLXMessage message = BuildQLXMessage(quest, from, xid, mid);
        byte mtype = message.messageType;
        // The order of the arms matters. A Chat without translatedInfo or an Audio without
        // audioInfo falls to the bare arm after it, whose null means no call; without that arm it
        // would reach PushMessage as a plain message.
        Action<QLXMessage>? method = mtype switch
        {
            (byte)MessageType.Chat when message.translatedInfo is not null =>
                Pick(kind, sink.PushChat, sink.PushGroupChat, sink.PushRoomChat, sink.PushBroadcastChat),
            (byte)MessageType.Chat => null,
            (byte)MessageType.Audio when message.audioInfo is not null =>
                Pick(kind, sink.PushAudio, sink.PushGroupAudio, sink.PushRoomAudio, sink.PushBroadcastAudio),
            (byte)MessageType.Audio => null,
            (byte)MessageType.Cmd => Pick(kind, sink.PushCmd, sink.PushGroupCmd, sink.PushRoomCmd, sink.PushBroadcastCmd),
            >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile =>
                Pick(kind, sink.PushFile, sink.PushGroupFile, sink.PushRoomFile, sink.PushBroadcastFile),
            _ => Pick(kind, sink.PushMessage, sink.PushGroupMessage, sink.PushRoomMessage, sink.PushBroadcastMessage),
        };
        method?.Invoke(message);
    }

    private QLXMessage BuildQLXMessage(Quest quest, long from, long to, long mid)
    {
        var message = new QLXMessage
        {
            fromUid = from,
            toId = to,
            messageId = mid,
            messageType = quest.Want<byte>("mtype"),
            attrs = Attrs(quest),
            modifiedTime = quest.Want<long>("mtime"),
        };
        object? msg = quest.Want("msg");
        switch (message.messageType)
        {
            case (byte)MessageType.Chat:
                // A null from ReadChat leaves translatedInfo unset, which Deliver takes as the
                // sign to drop the push.
                if (ReadChat(msg) is { } chat)
                {
                    message.translatedInfo = new TranslatedInfo
                    {
                        sourceLanguage = chat.source,
                        targetLanguage = chat.target,
                        sourceText = chat.sourceText,
                        targetText = chat.targetText,
                    };
                    // Falls back to the source when there is no translation: the source "hola"
                    // with an empty target gives "hola".
                    message.stringMessage = string.IsNullOrEmpty(chat.targetText) ? chat.sourceText : chat.targetText;
                }
                break;
            case (byte)MessageType.Cmd:
            case >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile:
                message.stringMessage = MessageText(msg);
                break;
            default:
                // Reached by Audio and by types without a case of their own. Bytes are kept as
                // they are, and stringMessage is not set.
                if (msg is byte[] bytes)
                {
                    message.binaryMessage = bytes;
                }
                else if (message.messageType == (byte)MessageType.Audio)
                {
                    // A missing text is passed as "". If no audioInfo results, stringMessage
                    // becomes null too and Deliver drops the push.
                    message.audioInfo = AudioInfo.BuildAudioInfo(MessageText(msg) ?? "", errorRecorder);
                    message.stringMessage = message.audioInfo?.recognizedText;
                }
                else
                {
                    message.stringMessage = MessageText(msg);
                }
                break;
        }
        return message;
    }

    /// <summary>
    /// Chooses by destination among four methods already bound to the sink; a kind other than the
    /// three named goes to broadcast.
    /// </summary>
    private static Action<QLXMessage> Pick(PushKind kind, Action<QLXMessage> p2p, Action<QLXMessage> group, Action<QLXMessage> room, Action<QLXMessage> broadcast) =>
        kind switch
        {
            PushKind.P2P => p2p,
            PushKind.Group => group,
            PushKind.Room => room,
            _ => broadcast,
        };
}
