namespace com.zovn.qlx;

public partial class QLXClient
{
    /// <summary>The state of one login attempt, from its start to <see cref="AuthFinish"/>; guarded by the client lock.</summary>
    private sealed class AuthStatusInfo
    {
        public required AuthDelegate authCallback;
        public required string token;
        public Dictionary<string, string>? attr;
        public required string lang;
        public bool usingDefaultQuestTimeout;
        public int remainedTimeout;
        public long lastActionMsecTimeStamp;
        public int parallelConnectingCount;
        public bool parallelCompleted;
        public int redirectCount;
        public readonly HashSet<TCPClient> qlxClients = [];

        /// <summary>Set once the attempt's callback has returned.</summary>
        public readonly ManualResetEventSlim ended = new(false);
    }

    /// <summary>One branch's own copy of the budget in the fallback race.</summary>
    private sealed class ParallelLoginStatusInfo(int remainedTimeout, long lastActionMsecTimeStamp)
    {
        public int remainedTimeout = remainedTimeout;
        public long lastActionMsecTimeStamp = lastActionMsecTimeStamp;
    }

    private sealed class SyncLoginStatus
    {
        public readonly ManualResetEventSlim syncWaiter = new(false);
        public bool ok;
        public int errorCode;
    }

    /// <summary>
    /// Spends the whole seconds passed since the last accounting; the sub-second rest is dropped, so
    /// each step costs whole seconds. False when nothing is left.
    /// </summary>
    private static bool SpendBudget(ref int remainedTimeout, ref long lastActionMsecTimeStamp)
    {
        long now = QLXClock.Milliseconds();
        int elapsed = (int)(now - lastActionMsecTimeStamp) / 1000;
        lastActionMsecTimeStamp = now;
        remainedTimeout -= elapsed;
        return remainedTimeout > 0;
    }

    /// <summary>Budget accounting of the attempt; when it is spent the attempt ends with 20003 and false is returned.</summary>
    private bool AdjustAuthRemainedTimeout(AuthStatusInfo info)
    {
        bool left;
        lock (interLocker)
            left = SpendBudget(ref info.remainedTimeout, ref info.lastActionMsecTimeStamp);
        if (!left)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT);
        return left;
    }

    /// <summary>Budget accounting of a race branch's copy; false when it is spent (the branch then counts itself out).</summary>
    private static bool AdjustAuthRemainedTimeout(ParallelLoginStatusInfo branch) =>
        SpendBudget(ref branch.remainedTimeout, ref branch.lastActionMsecTimeStamp);

    private int RemainedTimeout(AuthStatusInfo info)
    {
        lock (interLocker)
            return info.remainedTimeout;
    }
}
