namespace com.zovn;

/// <summary>The result of one connect attempt; <paramref name="connectionId"/> is 0 when it failed.</summary>
public delegate void ConnectionConnectedDelegate(long connectionId, string endpoint, bool connected);

/// <summary>A connection that was connected has closed.</summary>
public delegate void ConnectionCloseDelegate(long connectionId, string endpoint, bool causedByError);
