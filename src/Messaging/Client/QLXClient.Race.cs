/*
 * Runs the parallel part of a login, in which two or three branches look for a reachable gate and
 * the first to connect goes on to StartSession. A branch gets an endpoint, by converting the IPv4
 * one or by asking the dispatcher, then passes through ParallelConnectToQlxGate and, on a
 * callback, ParallelGateConnected. The branches share one AuthStatusInfo, whose count and
 * completed flag are changed here under interLocker. Failing branches go through
 * DecreaseParallelConnectingCount, and the last one ends the attempt if none has won.
 */
namespace com.zovn.qlx;

public partial class QLXClient
{
    /// <summary>
    /// The fallback race when the IPv4 gate is unknown or unreachable: the IPv4 address through NAT64
    /// (only when there is one), and the dispatcher's IPv6 and domain gates, each branch on its own copy
    /// of the budget. The first branch to connect wins and authenticates; the attempt fails with 20012
    /// once every branch has counted itself out.
    /// </summary>
    private void StartParallelConnect(AuthStatusInfo info, string ipv4Endpoint)
    {
        int remained;
        long last;
        lock (interLocker)
        {
            remained = info.remainedTimeout;
            last = info.lastActionMsecTimeStamp;
            info.parallelCompleted = false;
            // The full count is set before any branch starts, because a branch can fail inside its
            // own starting call. With 3 set here such a failure leaves 2; counting up branch by
            // branch would let it reach 0 and end the attempt early.
            info.parallelConnectingCount = ipv4Endpoint.Length > 0 ? 3 : 2;
        }
        if (ipv4Endpoint.Length > 0)
            ConnectQlxGateWithIPv4ConvertToIPv6(info, ipv4Endpoint, new ParallelLoginStatusInfo(remained, last));
        ParallelFetchQlxGateEndpoint(info, "ipv6", new ParallelLoginStatusInfo(remained, last));
        ParallelFetchQlxGateEndpoint(info, "domain", new ParallelLoginStatusInfo(remained, last));
    }

    private void ParallelFetchQlxGateEndpoint(AuthStatusInfo info, string addrType, ParallelLoginStatusInfo branch)
    {
        bool sent = dispatch.SendQuest(WhichQuest(addrType),
            (answer, errorCode) => ParallelDispatchCallBack(info, branch, answer, errorCode), branch.remainedTimeout);
        if (!sent)
            DecreaseParallelConnectingCount(info);
    }

    private void ParallelDispatchCallBack(AuthStatusInfo info, ParallelLoginStatusInfo branch, Answer? answer, int errorCode)
    {
        string endpoint = "";
        if (!requireClose && errorCode == 0)
        {
            try
            {
                // A missing answer or endpoint becomes empty text, and so does one of the wrong
                // type after it is recorded; empty text counts the branch out below.
                endpoint = answer?.Get<string?>("endpoint", "") ?? "";
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException)
            {
                RecordError("The dispatcher's endpoint for uid " + uid + " is not text.", e);
            }
        }
        if (endpoint.Length == 0)
            DecreaseParallelConnectingCount(info);
        else
            ParallelConnectToQlxGate(info, endpoint, branch);
    }

    private void ConnectQlxGateWithIPv4ConvertToIPv6(AuthStatusInfo info, string ipv4Endpoint, ParallelLoginStatusInfo branch)
    {
        if (ConvertIPv4EndpointToIPv6IPPort(ipv4Endpoint, out string ipv6, out int port))
        {
            ParallelConnectToQlxGate(info, ipv6 + ":" + port, branch);
            return;
        }
        RecordError("Invalid IPv4 endpoint " + ipv4Endpoint + " when ConnectQlxGateWithIPv4ConvertToIPv6() called.");
        DecreaseParallelConnectingCount(info);
    }

    private void ParallelConnectToQlxGate(AuthStatusInfo info, string endpoint, ParallelLoginStatusInfo branch)
    {
        if (!AdjustAuthRemainedTimeout(branch) || NewGateClient(endpoint) is not { } client)
        {
            DecreaseParallelConnectingCount(info);
            return;
        }
        // AuthFinish and Close copy qlxClients under this lock, so a client is added only while
        // the attempt is current; one added later would miss their closing.
        lock (interLocker)
        {
            if (status != ClientStatus.Connecting || authStatsInfo != info)
                return;
            info.qlxClients.Add(client);
        }
        ConfigQlxGateClient(client, (connectionId, _, connected) => ParallelGateConnected(info, branch, client, connectionId, connected), branch.remainedTimeout);
        StartConnect(client);
    }

    private void ParallelGateConnected(AuthStatusInfo info, ParallelLoginStatusInfo branch, TCPClient client, long connectionId, bool connected)
    {
        // After Close was requested, even a connected branch counts as failed, so that the last
        // one out reaches AuthFinish, which releases a waiting Close.
        if (requireClose || !connected)
        {
            DecreaseParallelConnectingCount(info);
            return;
        }
        bool won = false;
        lock (interLocker)
        {
            if (status == ClientStatus.Connecting && authStatsInfo == info)
            {
                info.parallelConnectingCount--;
                if (!info.parallelCompleted)
                {
                    info.parallelCompleted = true;
                    // The winner's budget becomes the attempt's, so the session start continues
                    // with the time this branch has left.
                    info.remainedTimeout = branch.remainedTimeout;
                    info.lastActionMsecTimeStamp = branch.lastActionMsecTimeStamp;
                    // AuthFinish spares the client held in qlxGate and closes the others,
                    // including a branch that connects too late to win.
                    qlxGate = client;
                    won = true;
                }
            }
        }
        if (won)
            StartSession(info, connectionId);
    }

    /// <summary>
    /// Each failing branch must come here just once, since a second decrement could reach zero
    /// while another branch is still trying.
    /// </summary>
    private void DecreaseParallelConnectingCount(AuthStatusInfo info)
    {
        bool allFailed = false;
        lock (interLocker)
        {
            if (status == ClientStatus.Connecting && authStatsInfo == info)
            {
                info.parallelConnectingCount--;
                allFailed = !info.parallelCompleted && info.parallelConnectingCount == 0;
            }
        }
        if (allFailed)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
    }
}
