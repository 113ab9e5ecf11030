namespace com.zovn.qlx;

/// <summary>The outcome of a login: 0 is success, else a <see cref="ZovnErrorCode"/> or <see cref="QlxErrorCode"/> value.</summary>
public delegate void AuthDelegate(long projectId, long uid, bool successful, int errorCode);
