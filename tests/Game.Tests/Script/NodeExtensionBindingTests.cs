/*
 * Calls the node extension methods from Lua, in one reflective sweep and three tests that check
 * returned values or state. The constructor resets the static configuration, binds the scripts to
 * a Lua runtime and makes the canvas that receivers are placed under. For a method and receiver
 * type, Call takes the receiver from Receiver and the arguments from Literal or Argument, stores
 * them as Lua globals and runs one call. The sweep sorts script errors with IsBindingFault and
 * reports them together at the end. The runtime keeps its globals between calls, so Call sets recv
 * and the argument names it uses afresh.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Backend;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// Every node extension reaches the scripts: each public method is called from Lua on an object of its receiver
/// type, and on one of a registered subclass where there is one, through the game's own registrations.
/// </summary>
public sealed class NodeExtensionBindingTests : HeadlessHostTest
{
    /// <summary>
    /// A minimal skeleton: one bone, one slot and a region covering the 2 by 2 atlas. Its only
    /// animation is idle, so the string 'UI' that Literal supplies names no animation in it.
    /// </summary>
    private const string Figure = """
        { "version": 1, "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "attachments": [ { "slot": "body", "name": "body", "region": [0, 0, 2, 2] } ],
          "animations": [ { "name": "idle", "bones": [ { "bone": "root", "rotate": [[0, 0], [1, 10]] } ] } ] }
        """;

    private readonly LuaRuntime m_lua = new();
    private readonly Canvas m_canvas;
    private readonly SkeletonData m_figure = SkeletonData.Create("figure", new TextureAsset("atlas", 2, 2, new byte[16]), Encoding.UTF8.GetBytes(Figure));

    public NodeExtensionBindingTests()
        : base("node-binding-tests-")
    {
        // The configuration is static, so what an earlier test initialised would otherwise still
        // be set here.
        GameConfig.Reset();
        ScriptBindings.Bind(m_lua);
        m_canvas = new Node("Canvas").AddBehaviour<Canvas>();
    }

    public override void Dispose()
    {
        // The runtime holds objects made on the host, so it goes before the base class cleans up.
        m_lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Every_public_node_extension_is_a_method_of_its_receiver_and_of_a_derived_type()
    {
        // Reflection picks up a newly added public extension without a change here, unless it is
        // marked ScriptHidden. If it takes a parameter type that neither Literal nor Argument
        // knows, add that type there.
        var methods = typeof(NodeExtension).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && !m.IsDefined(typeof(ScriptHiddenAttribute)))
            .ToList();
        // Guards against a sweep that passes because the filter found few or no methods.
        Assert.True(methods.Count > 200);
        var unbound = new List<string>();
        var failed = new List<string>();
        foreach (MethodInfo method in methods)
        {
            // The first parameter of an extension method is the object it is called on.
            Type receiver = method.GetParameters()[0].ParameterType;
            // Derived gives null where no subclass is listed and OfType drops it, so a Button
            // method is called on Button and ButtonEx, but a Node method just once.
            foreach (Type type in new[] { receiver, Derived(receiver) }.OfType<Type>())
            {
                string call = $"{method.Name} on {type.Name}({string.Join(", ", method.GetParameters().Skip(1).Select(p => p.ParameterType.Name))})";
                try
                {
                    Call(type, method);
                }
                catch (LuaScriptException e) when (IsBindingFault(e.Message))
                {
                    // Faults are gathered instead of thrown, so one run lists them all.
                    unbound.Add($"{call}: {e.Message}");
                }
                catch (LuaScriptException e)
                {
                    // Reading the main interface needs the game's configuration, which this test does not start.
                    if (!e.Message.Contains("the game data is not set", StringComparison.Ordinal))
                        failed.Add($"{call}: {e.Message}");
                }
            }
        }
        Assert.True(unbound.Count == 0, string.Join("\n", unbound));
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void SetActive_culls_an_image_control_and_sets_the_node_of_any_other_component()
    {
        // The same script call has two effects: an ImageEx gets its cull flag set while its node
        // stays active, and a CanvasGroup has its node deactivated.
        var image = Ui("image").AddBehaviour<ImageEx>();
        var group = Ui("group").AddBehaviour<CanvasGroup>();
        m_lua.SetGlobal("image", image);
        m_lua.SetGlobal("group", group);
        m_lua.DoString("image:SetActive(false); group:SetActive(false)");
        Assert.True(image.m_Cull);
        Assert.True(image.Node.ActiveSelf);
        Assert.False(group.Node.ActiveSelf);
    }

    [Fact]
    public void Out_results_and_vector_receivers_come_back_to_the_script()
    {
        var rect = RectTransform.Of(Ui("rect"));
        rect.SizeDelta = new System.Numerics.Vector2(30, 20);
        m_lua.SetGlobal("rt", rect);
        m_lua.SetGlobal("canvas", m_canvas);
        // The two sizes reach Lua as two return values, in order width, height.
        Assert.Equal([30.0, 20.0], m_lua.DoString("return rt:GetRectSize()"));
        // The receiver is a vector built in Lua. The answer is zero because the constructor reset
        // the configuration and nothing has initialised it since.
        Assert.Equal([0.0, 0.0], m_lua.DoString("local p = Vector3.New(1, 2, 3):GetUIPosition(canvas); return p.x, p.y"));
        // A zero vector has no direction, so the angle comes back as not-a-number instead of
        // raising an error.
        var nan = m_lua.DoString("return rt.Transform:SetTargetDirection(0, 0, 0)");
        Assert.True(double.IsNaN((double)nan[0]!));
    }

    [Fact]
    public void Names_and_heights_come_back_as_tables()
    {
        var top = new Node("top");
        var mid = new Node("mid");
        mid.Transform.SetParent(top.Transform, worldPositionStays: false);
        var leaf = new Node("leaf");
        leaf.Transform.SetParent(mid.Transform, worldPositionStays: false);
        var text = Ui("text").AddBehaviour<Engine.Widgets.Text>();
        RectTransform.Of(text.Node).SizeDelta = new System.Numerics.Vector2(300, 40);
        m_lua.SetGlobal("leaf", leaf);
        m_lua.SetGlobal("text", text);
        // The topmost node is left out of the path, so top, mid, leaf gives two names. Lua counts
        // from one, so heights[1] belongs to the empty string, and the two-line text must be
        // taller than the single line.
        var r = m_lua.DoString("""
            local path = leaf.Transform:GetPath(nil)
            local heights = text:GetTextsPreferredHeight({"", "a", "a\nb"})
            return #path, table.concat(path, "/"), #heights, heights[1], heights[3] > heights[2], heights[2] == text:GetOneTextPreferredHeight("a")
            """);
        Assert.Equal([2.0, "mid/leaf", 3.0, 0.0, true, true], r);
    }

    /// <summary>
    /// Binding faults are told apart by message text alone, so a change of wording in the runtime
    /// moves them to the other list. Calling a method that does not exist gives Lua's "nil value"
    /// error.
    /// </summary>
    private static bool IsBindingFault(string message) =>
        message.Contains("no overload", StringComparison.Ordinal) || message.Contains("bad argument", StringComparison.Ordinal)
        || message.Contains("nil value", StringComparison.Ordinal);

    /// <summary>
    /// Types are compared exactly, not by inheritance, so a receiver type missing here is tested
    /// only as itself. ImageEx serves Behaviour, Graphic and Image because it derives from all
    /// three.
    /// </summary>
    private static Type? Derived(Type receiver) => receiver switch
    {
        _ when receiver == typeof(Behaviour) || receiver == typeof(Graphic) || receiver == typeof(Image) => typeof(ImageEx),
        _ when receiver == typeof(Engine.Widgets.Text) => typeof(TextEx),
        _ when receiver == typeof(Button) => typeof(ButtonEx),
        _ when receiver == typeof(LayoutGroup) => typeof(GridLayoutGroup),
        _ => null,
    };

    /// <summary>
    /// Builds and runs one call. For an extension of RectTransform with a single int parameter,
    /// such as SetAnchor, the script is "return recv:SetAnchor(arg0)" with arg0 set to 1
    /// beforehand. Out parameters are skipped because the script gets them as results; ref
    /// parameters are still passed.
    /// </summary>
    private void Call(Type receiverType, MethodInfo method)
    {
        m_lua.SetGlobal("recv", Receiver(receiverType));
        var args = new List<string>();
        foreach (ParameterInfo p in method.GetParameters().Skip(1).Where(p => !p.IsOut))
        {
            // A ref parameter has a by-reference type that would match no case below, so its
            // element type is used.
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            string name = "arg" + args.Count;
            args.Add(name);
            // Values that Lua can write itself are made in Lua, so the binding converts them as it
            // would for a real script; the rest are set as host objects.
            if (Literal(type) is { } literal)
                m_lua.DoString($"{name} = {literal}");
            else
                m_lua.SetGlobal(name, Argument(type));
        }
        // Vector receivers are also written in Lua, which leaves the recv global unused for them.
        string self = receiverType == typeof(System.Numerics.Vector3) ? "Vector3.New(1, 2, 3)" : "recv";
        m_lua.DoString($"return {self}:{method.Name}({string.Join(", ", args)})");
    }

    /// <summary>
    /// Gives Lua source for a value of the type, or null when the argument must be a host object
    /// from Argument. Enums are passed as the plain number 1.
    /// </summary>
    private static string? Literal(Type type) => type switch
    {
        _ when type == typeof(float) || type == typeof(int) || type.IsEnum => "1",
        _ when type == typeof(bool) => "true",
        _ when type == typeof(string) => "'UI'",
        _ when type == typeof(string[]) => "{'a', 'b'}",
        _ when type == typeof(System.Numerics.Vector2) => "Vector2.New(1, 2)",
        _ when type == typeof(System.Numerics.Vector3) => "Vector3.New(1, 2, 3)",
        _ when type == typeof(Engine.Mathematics.Color) => "Color.New(1, 1, 1, 1)",
        _ when typeof(Delegate).IsAssignableFrom(type) => "function() end",
        _ => null,
    };

    /// <summary>
    /// Most objects are made fresh, so a method that moves or alters its argument does not affect a
    /// later call. An unknown type throws an exception that the sweep does not catch, which ends
    /// the test and names the type.
    /// </summary>
    private object Argument(Type type) => type switch
    {
        _ when type == typeof(Transform) => new Node("parent").Transform,
        _ when type == typeof(Behaviour) => new Node("parent").AddBehaviour<LayoutElement>(),
        _ when type == typeof(Canvas) => m_canvas,
        _ when type == typeof(Camera) => new Node("camera").AddBehaviour<Camera>(),
        _ when type == typeof(Button) => Ui("target").AddBehaviour<Button>(),
        _ when type == typeof(Texture) => Texture2D.WhiteTexture,
        _ when type == typeof(SpriteInfo) => new SpriteInfo(null, null),
        _ when type == typeof(RectTransform) => RectTransform.Of(Ui("rect")),
        _ => throw new InvalidOperationException($"no test argument of type {type}"),
    };

    /// <summary>
    /// Makes a new receiver for each call on a node that already carries a LayoutElement, which is
    /// itself the receiver for Behaviour methods. Graphic and LayoutGroup are represented by a
    /// concrete subclass, and the last case adds the requested type itself, so AddBehaviour must be
    /// able to create it.
    /// </summary>
    private object Receiver(Type type)
    {
        Node node = Ui("receiver");
        node.AddBehaviour<LayoutElement>();
        return type switch
        {
            _ when type == typeof(System.Numerics.Vector3) => "unused",
            _ when type == typeof(Node) => node,
            _ when type == typeof(Transform) => WithWorldSkeleton(node).Transform,
            _ when type == typeof(Behaviour) => node.GetBehaviour<LayoutElement>()!,
            _ when type == typeof(RectTransform) => WithSkeletonGraphic(node),
            _ when type == typeof(Gesture) => new Gesture(),
            _ when type == typeof(Button) || type == typeof(ButtonEx) => WithImage(node, type),
            _ when type == typeof(Graphic) => node.AddBehaviour<RawImage>(),
            _ when type == typeof(LayoutGroup) => node.AddBehaviour<VerticalLayoutGroup>(),
            _ when type == typeof(ContentSizeFitter) => node.AddBehaviour<ContentSizeFitter>(),
            _ => node.AddBehaviour(type),
        };
    }

    private Node Ui(string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = new System.Numerics.Vector2(40, 20);
        return node;
    }

    /// <summary>
    /// Transform receivers carry the world skeleton and RectTransform receivers the interface one,
    /// so skeleton extensions find a figure on either.
    /// </summary>
    private Node WithWorldSkeleton(Node node)
    {
        node.AddBehaviour<SkeletonAnimation>().SkeletonDataAsset = m_figure;
        return node;
    }

    private RectTransform WithSkeletonGraphic(Node node)
    {
        node.AddBehaviour<SkeletonGraphic>().SkeletonData = m_figure;
        return RectTransform.Of(node);
    }

    /// <summary>
    /// The image must be added before the lookup. GetBehaviour finds the ImageEx by its base type
    /// Image, and the button then has a graphic to act on.
    /// </summary>
    private static Behaviour WithImage(Node node, Type buttonType)
    {
        node.AddBehaviour<ImageEx>();
        var button = (Button)node.AddBehaviour(buttonType);
        button.TargetGraphic = node.GetBehaviour<Image>();
        return button;
    }
}
