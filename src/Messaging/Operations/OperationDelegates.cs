namespace com.zovn.qlx;

/// <summary>The result of an operation without result values.</summary>
public delegate void DoneDelegate(int errorCode);

/// <summary>The server's time stamp of a stored message.</summary>
public delegate void ActTimeDelegate(long modifiedTime, int errorCode);

/// <summary>One history page.</summary>
public delegate void HistoryMessageDelegate(int count, long lastCursorId, long beginMsec, long endMsec, List<HistoryMessage>? messages, int errorCode);
