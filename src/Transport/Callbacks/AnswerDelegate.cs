namespace com.zovn;

/// <summary>The result of an asynchronous quest: (answer, 0), (error answer, its code) or (null, the transport's code).</summary>
public delegate void AnswerDelegate(Answer? answer, int errorCode);
