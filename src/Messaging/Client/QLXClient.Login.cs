/*
 * Carries a login from the call to the answer of the "auth" quest, as a chain of callbacks that
 * pass along one AuthStatusInfo. Login claims the client under interLocker and picks a route by
 * the state of the kept gate: ask the dispatcher for an endpoint, reconnect the kept gate, or
 * authenticate on it directly. A connection that comes up goes through StartSession to Auth, and
 * the answer either ends the attempt or names another gate, which repeats connecting and
 * authenticating. The steps draw on one budget of seconds, and a helper that returns false or null
 * for a spent budget or a bad answer has already called AuthFinish, so its caller only returns.
 * The blocking overloads wait for the same callback.
 */
namespace com.zovn.qlx;

public partial class QLXClient
{
    /// <summary>
    /// Counts redirects named by gates; the retry of one redirect under its converted address is
    /// not counted.
    /// </summary>
    private const int MaxRedirects = 5;

    /// <summary>
    /// How much of the path a login can skip, decided once in Login from qlxGate.
    /// </summary>
    private enum LoginRoute
    {
        /// <summary>
        /// No gate client is kept, so the dispatcher is asked for an endpoint first.
        /// </summary>
        Full,
        /// <summary>
        /// The kept gate is still connected, so only the "auth" quest is sent.
        /// </summary>
        Quick,
        /// <summary>
        /// A gate client is kept but its connection is down; the dispatcher is asked only if
        /// reconnecting fails.
        /// </summary>
        QuickConnect,
    }

    public bool Login(AuthDelegate callback, string token, int timeout = 0) => Login(callback, token, null, "", timeout);

    public bool Login(AuthDelegate callback, string token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        Login(callback, token, attr, language.WireText(), timeout);

    /// <summary>
    /// Starts a login attempt; false when it was refused (a login is running or the session is up) or the
    /// dispatcher cannot be asked. The callback reports the outcome once, on a transport thread; a refusal
    /// reaches it only with <see cref="QLXConfig.triggerCallbackIfAsyncMethodReturnFalse"/>.
    /// </summary>
    public bool Login(AuthDelegate callback, string token, Dictionary<string, string>? attr, string lang = "", int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(token);
        AuthStatusInfo info;
        LoginRoute route;
        // The status test and the move to Connecting share one lock, so of two simultaneous calls
        // only one gets past the test.
        lock (interLocker)
        {
            if (status != ClientStatus.Closed)
            {
                TriggerRefusal(callback);
                return false;
            }
            status = ClientStatus.Connecting;
            // Clears a close request left from before this attempt; otherwise the first callback
            // that tests the flag would end the new login with 20002.
            requireClose = false;
            route = qlxGate is null ? LoginRoute.Full : qlxGate.IsConnected() ? LoginRoute.Quick : LoginRoute.QuickConnect;
            // A timeout of 0 selects the defaults: the quest timeout alone on the Quick route,
            // which opens no connection, and connect plus quest timeout on the others. With 5 and
            // 5 seconds that makes 5 for Quick and 10 otherwise. The time stamp starts the
            // accounting that later steps subtract from.
            info = new AuthStatusInfo
            {
                authCallback = callback,
                token = token,
                attr = attr,
                lang = lang ?? "",
                usingDefaultQuestTimeout = timeout == 0,
                remainedTimeout = timeout != 0 ? timeout : route == LoginRoute.Quick ? QLXConfig.globalQuestTimeoutSeconds : GateConnectTimeout() + GateQuestTimeout(),
                lastActionMsecTimeStamp = QLXClock.Milliseconds(),
            };
            authStatsInfo = info;
        }

        switch (route)
        {
            case LoginRoute.Quick:
                QuickRelogin(info);
                return true;
            case LoginRoute.QuickConnect:
                QuickConnectRelogin(info);
                return true;
        }
        // Only the Full route gets here. True means the quest was sent and its callback now owns
        // the outcome; false means nothing was sent, so the attempt is undone below.
        if (AsyncFetchQlxGateEndpoint(info, "ipv4"))
            return true;

        RecordError("Login for uid " + uid + " failed. No available connection.");
        lock (interLocker)
        {
            // The client is reset only while this attempt is still the current one, so the state
            // of another attempt is left alone.
            if (authStatsInfo == info)
            {
                status = ClientStatus.Closed;
                authStatsInfo = null;
            }
        }
        // AuthFinish is not called on this path, so the event is set here to release anything
        // waiting for the attempt to end.
        info.ended.Set();
        TriggerRefusal(callback);
        return false;
    }

    public int Login(out bool ok, string token, int timeout = 0) => Login(out ok, token, null, "", timeout);

    public int Login(out bool ok, string token, Dictionary<string, string>? attr, TranslateLanguage language = TranslateLanguage.None, int timeout = 0) =>
        Login(out ok, token, attr, language.WireText(), timeout);

    /// <summary>
    /// The blocking login: returns the error code (0 on success) once the attempt has ended. A refused
    /// login returns at once: 0 with ok true when the session is already up, else 20012.
    /// </summary>
    public int Login(out bool ok, string token, Dictionary<string, string>? attr, string lang = "", int timeout = 0)
    {
        var sync = new SyncLoginStatus();
        // The lambda stores both results before it sets the event, so the waiting thread reads
        // them complete.
        bool accepted = Login((_, _, successful, errorCode) =>
        {
            sync.ok = successful;
            sync.errorCode = errorCode;
            sync.syncWaiter.Set();
        }, token, attr, lang, timeout);
        if (accepted)
        {
            // Waits without a time limit of its own; it relies on an accepted attempt reporting
            // its outcome, which the attempt's budget bounds.
            sync.syncWaiter.Wait();
            ok = sync.ok;
            return sync.errorCode;
        }
        // The result of a refusal comes from the current status, not from sync, because the
        // refusal callback is optional and may run later or not at all.
        lock (interLocker)
        {
            ok = status == ClientStatus.Connected;
            return ok ? ZovnErrorCode.ZOVN_EC_OK : ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
        }
    }

    /// <summary>
    /// The client's own setting wins; 0 means the global one.
    /// </summary>
    private int GateConnectTimeout() => ConnectTimeout != 0 ? ConnectTimeout : QLXConfig.globalConnectTimeoutSeconds;

    private int GateQuestTimeout() => QuestTimeout != 0 ? QuestTimeout : QLXConfig.globalQuestTimeoutSeconds;

    /// <summary>
    /// Hands the callback to ClientEngine.RunTask rather than calling it here, since Login's first
    /// refusal happens while interLocker is held.
    /// </summary>
    private void TriggerRefusal(AuthDelegate callback)
    {
        if (QLXConfig.triggerCallbackIfAsyncMethodReturnFalse)
            ClientEngine.RunTask(() => callback(projectId, uid, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION));
    }

    private static Quest WhichQuest(string addrType)
    {
        var quest = new Quest("which");
        quest.Param("what", "qlxGated");
        quest.Param("addrType", addrType);
        quest.Param("proto", "tcp");
        return quest;
    }

    /// <summary>The gate endpoint of a "which" answer; null (the attempt ended with 20009) when it is not text.</summary>
    private string? WhichEndpoint(AuthStatusInfo info, Answer? answer)
    {
        // A missing answer or endpoint becomes "", which the caller treats as a reason to start
        // the fallback race. Null is kept for an answer of the wrong type, where the attempt is
        // already over.
        try
        {
            return answer?.Get<string?>("endpoint", "") ?? "";
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            RecordError("The dispatcher's endpoint for uid " + uid + " is not text.", e);
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE);
            return null;
        }
    }

    /// <summary>Ends the attempt when a close was asked for (20002) or the quest failed (its code); true when it did.</summary>
    private bool EndedByAnswer(AuthStatusInfo info, int errorCode)
    {
        // The close request is tested first, so it decides the reported code even when the quest
        // failed as well.
        if (requireClose)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED);
        else if (errorCode != 0)
            AuthFinish(info, false, errorCode);
        else
            return false;
        return true;
    }

    /// <summary>
    /// Returns false when the quest could not be sent; the callback then does not carry the attempt
    /// on, and the caller has to end it.
    /// </summary>
    private bool AsyncFetchQlxGateEndpoint(AuthStatusInfo info, string addrType) =>
        dispatch.SendQuest(WhichQuest(addrType), (answer, errorCode) => DispatchCallBack_Which_IPv4(info, answer, errorCode), RemainedTimeout(info));

    private void DispatchCallBack_Which_IPv4(AuthStatusInfo info, Answer? answer, int errorCode)
    {
        if (EndedByAnswer(info, errorCode))
            return;
        // The budget is tested before the answer is read, so a late answer ends the attempt once,
        // with the timeout code.
        if (!AdjustAuthRemainedTimeout(info) || WhichEndpoint(info, answer) is not { } endpoint)
            return;
        // An empty or unusable endpoint does not end the login; the race gets the text as it came.
        if (endpoint.Length == 0 || NewGateClient(endpoint) is not { } client)
        {
            StartParallelConnect(info, endpoint);
            return;
        }

        ConnectAsGate(info, client, (connectionId, _, connected) => IPv4GateConnected(info, endpoint, connectionId, connected));
    }

    /// <summary>
    /// A failed connection is not final here: with budget left, the race takes over from the same
    /// endpoint.
    /// </summary>
    private void IPv4GateConnected(AuthStatusInfo info, string ipv4Endpoint, long connectionId, bool connected)
    {
        if (requireClose)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED);
        else if (connected)
            StartSession(info, connectionId);
        else if (AdjustAuthRemainedTimeout(info))
            StartParallelConnect(info, ipv4Endpoint);
    }

    /// <summary>A gate connection is up: it becomes the session's, is registered and authenticates.</summary>
    private void StartSession(AuthStatusInfo info, long connectionId)
    {
        // The id is stored before Auth runs, because Auth reads it back from the field for the
        // quest processor.
        lock (interLocker)
            qlxGateConnectionId = connectionId;
        QLXControlCenter.RegisterSession(connectionId, this);
        Auth(info, true);
    }

    /// <summary>
    /// Turns an endpoint that TCPClient refuses into null and a log entry, so the caller chooses:
    /// the dispatcher path falls back to the race, a redirect ends the attempt.
    /// </summary>
    private TCPClient? NewGateClient(string endpoint)
    {
        try
        {
            return TCPClient.Create(endpoint, false);
        }
        catch (ArgumentException e)
        {
            RecordError("Invalid gate endpoint " + endpoint + ".", e);
            return null;
        }
    }

    /// <summary>
    /// Must run before the client connects, since it installs the delegates that report the
    /// connection's result and its loss. The connect timeout is the caller's remaining budget.
    /// </summary>
    private void ConfigQlxGateClient(TCPClient client, ConnectionConnectedDelegate connected, int timeout)
    {
        client.ConnectTimeout = timeout;
        client.QuestTimeout = QLXConfig.globalQuestTimeoutSeconds;
        ErrorRecorder? recorder;
        lock (interLocker)
            recorder = errorRecorder;
        if (recorder is not null)
            client.SetErrorRecorder(recorder);
        client.SetQuestProcessor(processor);
        client.SetConnectionConnectedDelegate(connected);
        client.SetConnectionCloseDelegate(GateClosed);
    }

    /// <summary>The client becomes the attempt's gate and connects with the budget left.</summary>
    private void ConnectAsGate(AuthStatusInfo info, TCPClient client, ConnectionConnectedDelegate connected)
    {
        // The client is published before it connects, so code holding the lock can find it while
        // the connection is pending. A kept gate added again stays a single entry in the set.
        lock (interLocker)
        {
            qlxGate = client;
            info.qlxClients.Add(client);
        }
        ConfigQlxGateClient(client, connected, RemainedTimeout(info));
        StartConnect(client);
    }

    private void StartConnect(TCPClient client)
    {
        client.RealConnect();
        // Catches a close requested before RealConnect returned, which may have come too early to
        // act on this connection.
        if (requireClose)
            client.Close();
    }

    /// <summary>
    /// Sends the "auth" quest on the current gate; qlxGate and qlxGateConnectionId must be set by
    /// then. QuickRelogin passes false because its budget has only just started.
    /// </summary>
    private void Auth(AuthStatusInfo info, bool checkRemainedTimeout)
    {
        if (checkRemainedTimeout && !AdjustAuthRemainedTimeout(info))
            return;
        TCPClient? gate;
        long connectionId;
        lock (interLocker)
        {
            gate = qlxGate;
            connectionId = qlxGateConnectionId;
        }
        processor.SetConnectionId(connectionId);

        var quest = new Quest("auth");
        quest.Param("pid", projectId);
        quest.Param("uid", uid);
        quest.Param("token", info.token);
        quest.Param("version", "Marnu-" + QLXConfig.SDKVersion);
        if (info.lang.Length > 0)
            quest.Param("lang", info.lang);
        if (info.attr is { Count: > 0 })
            quest.Param("attrs", new Dictionary<object, object?>(info.attr.Select(pair => new KeyValuePair<object, object?>(pair.Key, pair.Value))));

        int timeout = RemainedTimeout(info);
        // A default login waits for the answer no longer than the global quest timeout, while an
        // explicit timeout may use all that is left. With 8 seconds left and a global value of 5,
        // the wait is 5 or 8.
        if (info.usingDefaultQuestTimeout)
            timeout = Math.Min(timeout, QLXConfig.globalQuestTimeoutSeconds);
        if (gate is null || !gate.SendQuest(quest, (answer, errorCode) => AuthAnswered(info, answer, errorCode), timeout))
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
    }

    private void AuthAnswered(AuthStatusInfo info, Answer? answer, int errorCode)
    {
        if (EndedByAnswer(info, errorCode))
            return;
        bool ok;
        string gate;
        try
        {
            // EndedByAnswer has let only error code 0 through, and the code relies on an answer
            // being present then. Absent fields read as false and "".
            ok = answer!.Get("ok", false);
            gate = answer.Get<string?>("gate", "") ?? "";
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException)
        {
            RecordError("The auth answer for uid " + uid + " is malformed.", e);
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE);
            return;
        }
        if (ok)
        {
            AuthFinish(info, true, ZovnErrorCode.ZOVN_EC_OK);
        }
        else if (gate.Length > 0)
        {
            if (AdjustAuthRemainedTimeout(info))
                RedirectToNewQlxGate(info, gate, false);
        }
        else
        {
            RecordError("QlxGated auth return ok = false, but gate is empty. Token maybe expired.");
            // The flag false goes together with ZOVN_EC_OK here, so the flag, not the code,
            // carries the failure.
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_OK);
        }
    }

    /// <summary>Follows the gate's redirect; an attempt follows at most five, so two gates sending it back and forth end it.</summary>
    private void RedirectToNewQlxGate(AuthStatusInfo info, string endpoint, bool addressConverted)
    {
        bool tooMany;
        // The converted retry short-circuits the increment, as it is the same redirect again. Five
        // redirects are followed; the sixth raises the count to 6 and ends the attempt.
        lock (interLocker)
            tooMany = !addressConverted && ++info.redirectCount > MaxRedirects;
        if (tooMany)
        {
            RecordError("Login for uid " + uid + " was redirected more than " + MaxRedirects + " times.");
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        if (NewGateClient(endpoint) is not { } client)
        {
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        ConnectAsGate(info, client, (connectionId, _, connected) => RedirectedGateConnected(info, endpoint, addressConverted, connectionId, connected));
    }

    /// <summary>
    /// A failed connection is retried once under the NAT64 form of its address; addressConverted
    /// stops a second conversion. An endpoint that is not a dotted IPv4 address with a port cannot
    /// be converted and ends the attempt.
    /// </summary>
    private void RedirectedGateConnected(AuthStatusInfo info, string endpoint, bool addressConverted, long connectionId, bool connected)
    {
        if (requireClose)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED);
        else if (connected)
            StartSession(info, connectionId);
        else if (addressConverted)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
        else if (AdjustAuthRemainedTimeout(info))
        {
            if (ConvertIPv4EndpointToIPv6IPPort(endpoint, out string ipv6, out int port))
                RedirectToNewQlxGate(info, ipv6 + ":" + port, true);
            else
                AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
        }
    }

    /// <summary>The kept gate connection is still up: authenticate on it again, without asking the dispatcher.</summary>
    private void QuickRelogin(AuthStatusInfo info)
    {
        long reserved;
        lock (interLocker)
        {
            // Auth takes the id from qlxGateConnectionId, so the id reserved for the kept
            // connection is put back there first.
            qlxGateConnectionId = reservedQlxGateConnectionId;
            reserved = qlxGateConnectionId;
        }
        QLXControlCenter.RegisterSession(reserved, this);
        Auth(info, false);
    }

    /// <summary>The kept gate client lost its connection: reconnect it, and ask the dispatcher only when that fails.</summary>
    private void QuickConnectRelogin(AuthStatusInfo info)
    {
        TCPClient gate;
        // Not null, because this route is chosen only when a gate client exists. ConnectAsGate
        // then replaces the client's delegates and timeouts with those of this attempt.
        lock (interLocker)
            gate = qlxGate!;
        ConnectAsGate(info, gate, (connectionId, _, connected) => KeptGateConnected(info, connectionId, connected));
    }

    /// <summary>
    /// When reconnecting fails, the login continues as on the Full route with the budget left. The
    /// explicit AuthFinish covers only a dispatcher quest that could not be sent; a spent budget
    /// has already ended the attempt.
    /// </summary>
    private void KeptGateConnected(AuthStatusInfo info, long connectionId, bool connected)
    {
        if (requireClose)
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED);
        else if (connected)
            StartSession(info, connectionId);
        else if (AdjustAuthRemainedTimeout(info) && !AsyncFetchQlxGateEndpoint(info, "ipv4"))
            AuthFinish(info, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
    }
}
