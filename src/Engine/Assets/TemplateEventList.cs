namespace Engine.Assets;

/// <summary>
/// The actions a template attaches to an event (a button's click, a tab's selection, an animation moment), run in
/// their order. An action that is not allowed, whose target is gone or that fails is logged and skipped.
/// </summary>
public sealed class TemplateEventList
{
    public List<TemplateEvent> entries = [];

    public int Count => entries.Count;

    public void Invoke()
    {
        foreach (var entry in entries.ToArray()) TemplateActions.Run(entry);
    }
}
