namespace com.zovn;

/// <summary>The handler of one server method; returns the answer of a two-way quest, or null.</summary>
public delegate Answer? QuestProcessDelegate(long connectionId, string endpoint, Quest quest);
