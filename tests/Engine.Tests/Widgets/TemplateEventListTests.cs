/*
 * Checks which entries of a decoded click list take effect, by clicking the middle of the canvas
 * and reading the active flags of two nodes beside the button. Instantiate splices each test's
 * entries into a small JSON template and puts the result under the scene's canvas. Log messages
 * are collected while a test runs, so skipped entries can be checked along with the node state.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>A button's click list read from a template and run by a click through the host's pointer.</summary>
public sealed class TemplateEventListTests : IDisposable
{
    private const string W = "Engine.Widgets.";
    private readonly WidgetScene m_scene = new();
    private readonly List<(LogLevel Level, string Message)> m_log = [];

    /// <summary>
    /// The scene field is initialised before this body runs, so messages from building the scene
    /// are not collected.
    /// </summary>
    public TemplateEventListTests() => EngineLog.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance reachable and its handler
        // running after the test.
        EngineLog.MessageReceived -= OnLog;
        m_scene.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stack) => m_log.Add((level, message));

    /// <summary>Nodes in pre-order: 0 Panel, 1 Button, 2 Lamp, 3 Other.</summary>
    private Node Instantiate(string entries)
    {
        // With two dollar signs only doubled braces interpolate, so single ones stay JSON. The 200
        // by 200 button covers the canvas centre, where the tests click.
        string json = $$"""
        { "roots": [ { "name": "Panel", "behaviours": [ { "type": "{{W}}RectTransform" } ],
          "children": [
            { "name": "Button", "behaviours": [
                { "type": "{{W}}RectTransform", "fields": { "m_sizeDelta": [200, 200] } },
                { "type": "{{W}}Image" },
                { "type": "{{W}}Button", "fields": { "ClickActions": { "entries": [ {{entries}} ] } } } ] },
            { "name": "Lamp", "behaviours": [ { "type": "{{W}}RectTransform" } ] },
            { "name": "Other", "behaviours": [ { "type": "{{W}}RectTransform" } ] } ] } ] }
        """;
        return TemplateAsset.Decode("ui/panel.tpl", Encoding.UTF8.GetBytes(json)).Instantiate(m_scene.CanvasNode.Transform);
    }

    private static Node Find(Node root, string path) => root.Transform.Find(path)!.Node;

    [Fact]
    public void A_click_runs_the_allowed_actions_in_order_and_skips_the_rest_with_a_log_line()
    {
        // The last entry targets the same node as the two refused ones, so it shows that a refusal
        // does not end the list.
        var panel = Instantiate("""
            { "target": { "$node": 2 }, "component": "Node", "operation": "SetActive", "boolArgument": false },
            { "target": { "$node": 3 }, "component": "System.IO.File", "operation": "Delete", "stringArgument": "/tmp/x" },
            { "target": { "$node": 3 }, "component": "Node", "operation": "Destroy" },
            { "target": { "$node": 3 }, "component": "Node", "operation": "SetActive", "boolArgument": false }
            """);
        var (lamp, other) = (Find(panel, "Lamp"), Find(panel, "Other"));
        Assert.True(lamp.ActiveSelf && other.ActiveSelf);

        m_scene.Click(WidgetScene.Screen(Vector2.Zero));

        Assert.False(lamp.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // Being inactive could also follow from destruction; being alive shows that Destroy was
        // skipped.
        Assert.True(EngineObject.IsAlive(other));
        Assert.Equal(2, m_log.Count(l => l.Level == LogLevel.Error && l.Message.Contains("not an allowed operation", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_action_whose_target_is_gone_is_skipped_and_the_next_still_runs()
    {
        var panel = Instantiate("""
            { "target": { "$node": 3 }, "component": "Node", "operation": "SetActive", "boolArgument": false },
            { "target": { "$node": 2 }, "component": "Node", "operation": "SetActive", "boolArgument": false }
            """);
        // Destroyed after instantiation, so the entry has a target that disappears before the
        // click.
        EngineObject.DestroyImmediate(Find(panel, "Other"));

        m_scene.Click(WidgetScene.Screen(Vector2.Zero));

        Assert.False(Find(panel, "Lamp").ActiveSelf);
        Assert.Contains(m_log, l => l.Level == LogLevel.Warning && l.Message.Contains("target node is gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_non_interactable_button_runs_no_action()
    {
        var panel = Instantiate("""{ "target": { "$node": 2 }, "component": "Node", "operation": "SetActive", "boolArgument": false }""");
        Find(panel, "Button").GetBehaviour<Button>()!.Interactable = false;
        // This click runs the same action in the tests above; only Interactable differs.
        m_scene.Click(WidgetScene.Screen(Vector2.Zero));
        Assert.True(Find(panel, "Lamp").ActiveSelf);
    }
}
