using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The closed set of operations that template event lists and animation events may run. Templates come with
/// downloaded content, so their names are looked up here and never resolved by reflection: an operation exists
/// only when code registered it, under its component's type name, with the one argument kind it takes.
/// </summary>
public static class TemplateActions
{
    /// <summary>The name that stands for the target node itself rather than one of its behaviours.</summary>
    public const string NodeComponent = "Node";

    private static readonly Dictionary<(string Component, string Operation), Allowed> s_actions = [];

    private enum ArgumentKind
    {
        None,
        Bool,
        Int,
        Float,
        String,
    }

    private sealed record Allowed(Type ComponentType, ArgumentKind Argument, Action<object, TemplateEvent> Run);

    static TemplateActions()
    {
        Register<Node>(NodeComponent, "SetActive", (node, active) => node.SetActive(active));
    }

    public static void Register<T>(string operation, Action<T> run) where T : Behaviour =>
        Add<T>(typeof(T).Name, operation, ArgumentKind.None, (c, _) => run((T)c));

    public static void Register<T>(string operation, Action<T, bool> run) where T : Behaviour =>
        Register<T>(typeof(T).Name, operation, run);

    public static void Register<T>(string operation, Action<T, int> run) where T : Behaviour =>
        Add<T>(typeof(T).Name, operation, ArgumentKind.Int, (c, e) => run((T)c, e.intArgument));

    public static void Register<T>(string operation, Action<T, float> run) where T : Behaviour =>
        Add<T>(typeof(T).Name, operation, ArgumentKind.Float, (c, e) => run((T)c, e.floatArgument));

    public static void Register<T>(string operation, Action<T, string> run) where T : Behaviour =>
        Add<T>(typeof(T).Name, operation, ArgumentKind.String, (c, e) => run((T)c, e.stringArgument));

    /// <summary>Whether templates may run the operation.</summary>
    public static bool IsAllowed(string component, string operation) => s_actions.ContainsKey((component, operation));

    /// <summary>Runs one entry of an event list; what cannot run is logged and skipped.</summary>
    public static void Run(TemplateEvent entry)
    {
        if (!s_actions.TryGetValue((entry.component, entry.operation), out var action))
        {
            EngineLog.Error($"template event {entry}: not an allowed operation; it is skipped.");
            return;
        }
        if (!EngineObject.IsAlive(entry.target))
        {
            EngineLog.Warning($"template event {entry}: the target node is gone; it is skipped.");
            return;
        }
        object? component = action.ComponentType == typeof(Node) ? entry.target : FindBehaviour(entry.target!, action.ComponentType);
        if (component is null)
        {
            EngineLog.Error($"template event {entry}: the node has no {entry.component}; it is skipped.");
            return;
        }
        Invoke(action, component, entry);
    }

    /// <summary>
    /// Runs an animation event: every behaviour on the node whose type allows the named operation without an
    /// argument or with a text one gets it, with the event's text. Nothing happens for names nobody allows.
    /// </summary>
    public static void RunNamed(Node node, string operation, string argument)
    {
        var entry = new TemplateEvent { target = node, operation = operation, stringArgument = argument };
        foreach (var behaviour in node.Behaviours.ToArray())
        {
            for (var type = behaviour.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
            {
                if (!s_actions.TryGetValue((type.Name, operation), out var action) || action.Argument is not (ArgumentKind.None or ArgumentKind.String)) continue;
                entry.component = type.Name;
                Invoke(action, behaviour, entry);
                break;
            }
        }
    }

    private static void Register<T>(string component, string operation, Action<T, bool> run) =>
        Add<T>(component, operation, ArgumentKind.Bool, (c, e) => run((T)c, e.boolArgument));

    private static void Add<T>(string component, string operation, ArgumentKind argument, Action<object, TemplateEvent> run) =>
        s_actions[(component, operation)] = new Allowed(typeof(T), argument, run);

    private static Behaviour? FindBehaviour(Node node, Type type)
    {
        foreach (var behaviour in node.Behaviours)
            if (type.IsInstanceOfType(behaviour)) return behaviour;
        return null;
    }

    private static void Invoke(Allowed action, object component, TemplateEvent entry)
    {
        try
        {
            action.Run(component, entry);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"template event {entry}");
        }
    }
}
