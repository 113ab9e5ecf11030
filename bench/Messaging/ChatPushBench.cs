using System.Diagnostics;
using com.zovn.qlx;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Messaging;

/// <summary>
/// "chat-push": the pushes of "qlx-push" carried on to the main thread: through the game's push sink into
/// the chat module's queues, and out by <see cref="ChatModule.Update"/> run back to back on the measuring
/// thread while the burst arrives (at most 100 a call), as a main thread would, to a C# push callback.
/// </summary>
public static class ChatPushBench
{
    public static void Run(BenchOptions options) => QlxPushBench.Compare(options, "chat-push", 1.3, () => new ModuleConsumer());

    private sealed class ModuleConsumer : QlxPushBench.IConsumer
    {
        private readonly ChatModule module = new();
        private int delivered;

        public ModuleConsumer() => Sink = new ChatQuestProcessor(OnPush, module);

        public IQLXQuestProcessor Sink { get; }

        public bool Consume(Action burst, int expected, TimeSpan timeout)
        {
            System.Threading.Tasks.Task sending = System.Threading.Tasks.Task.Run(burst);
            long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (delivered < expected && Stopwatch.GetTimestamp() < deadline)
                module.Update(0);
            sending.Wait(timeout);
            return delivered == expected;
        }

        private void OnPush(int code, int type, long fromUid, long xid, long mid, TranslatedMessage? message, string attrs, long mtime) => delivered++;
    }
}
