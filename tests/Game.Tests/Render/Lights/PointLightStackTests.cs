/*
 * Checks how scenes with point lights are stacked and which lights reach the shaders.
 * SceneWithLights and AddLight build scenes under a root node; stepping the fixture's host lets an
 * OBRenderScene collect its lights and join the stack of OBRenderMgr, which shows the newest scene
 * and hides the root below it. The results are read from the node's active state, the manager's
 * handle and the global shader values. Those globals and the handle are static, so what one test
 * leaves there is visible to the next.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Render.PostProcess;

namespace Veltrane.GameFramework.Tests.Render.Lights;

/// <summary>
/// Test classes of one collection do not run in parallel, which the static engine state needs.
/// </summary>
[Collection("Engine")]
public sealed class PointLightStackTests
{
    private const int LitLayer = 5;

    /// <summary>A scene root lighting <see cref="LitLayer"/>, with point lights at (i, 2i, 3), range i + 1, under one child.</summary>
    private static (Node Root, OBRenderScene Scene) SceneWithLights(string name, int lights, Color color, float intensity = 1f)
    {
        var root = new Node(name);
        var holder = new Node("lights");
        holder.Transform.SetParent(root.Transform);
        for (int i = 0; i < lights; i++)
        {
            var node = new Node($"point {i}");
            node.Transform.SetParent(holder.Transform);
            node.Transform.Position = new Vector3(i, 2 * i, 3);
            var light = node.AddBehaviour<Light>();
            light.Range = i + 1;
            light.Color = color;
            light.Intensity = intensity;
        }
        // The mask is set after the scene is added, yet still counts, because the lights are
        // collected only when the host is stepped. Step after building a scene, or nothing is
        // sent.
        var scene = root.AddBehaviour<OBRenderScene>();
        scene.LightMask = 1 << LitLayer;
        return (root, scene);
    }

    /// <summary>
    /// The defaults describe an enabled light on an active node, so a caller can break one
    /// condition at a time.
    /// </summary>
    private static void AddLight(Node root, LightType type, int cullingMask, bool enabled = true, bool nodeActive = true)
    {
        var node = new Node($"other {type}");
        node.Transform.SetParent(root.Transform);
        var light = node.AddBehaviour<Light>();
        light.Type = type;
        light.CullingMask = cullingMask;
        light.Enabled = enabled;
        node.SetActive(nodeActive);
    }

    private static int SentCount => Shader.GetGlobalInt(OBRenderMgr.POINT_LIGHT_COUNT_NAME);
    private static Vector4[] SentPositions => Shader.GetGlobalVectorArray(OBRenderMgr.POINT_LIGHT_POSITION_NAME);
    private static Vector4[] SentColors => Shader.GetGlobalVectorArray(OBRenderMgr.POINT_LIGHT_COLOR_NAME);

    [Fact]
    public void OfFiveQualifyingPointLightsTheFirstThreeFoundAreSentWithLinearColours()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var (root, scene) = SceneWithLights("A", 5, new Color(0.5f, 0.25f, 1f, 1f), intensity: 2f);
        // Lights that do not count: another kind, a mask without the lit layer, switched off, on a hidden node.
        AddLight(root, LightType.Spot, -1);
        AddLight(root, LightType.Point, 1 << (LitLayer + 1));
        AddLight(root, LightType.Point, -1, enabled: false);
        AddLight(root, LightType.Point, -1, nodeActive: false);

        fixture.Host.Step();

        // The scene keeps all five lights; the limit of three applies only to what is sent.
        Assert.Equal(5, scene.PointLight.Count);
        Assert.Equal(root.InstanceId, scene.ObjId);
        Assert.Same(scene, OBRenderMgr.handle!.ShownScene);
        Assert.True(OBRenderMgr.handle.Node.IsPersistent);
        Assert.Equal(3, SentCount);
        // The fourth component carries the light's range, i + 1.
        Assert.Equal([new Vector4(0, 0, 3, 1), new Vector4(1, 2, 3, 2), new Vector4(2, 4, 3, 3)], SentPositions);
        // (0.5, 0.25, 1, 1) x 2 = (1, 0.5, 2, 2); 0.5^2.2 = 0.21764, 2^2.2 = 4.59479; alpha is not raised.
        Assert.All(SentColors, c =>
        {
            Assert.Equal(1f, c.X, 4);
            Assert.Equal(0.21764f, c.Y, 4);
            Assert.Equal(4.59479f, c.Z, 4);
            Assert.Equal(2f, c.W, 4);
        });
    }

    [Fact]
    public void ASceneCoversTheOneBelowUntilItIsDestroyed()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var (rootA, sceneA) = SceneWithLights("A", 1, Color.White);
        fixture.Host.Step();
        var changes = new List<OBRenderScene?>();
        // Registered after A is shown, so the first call reports A straight away.
        OBRenderMgr.GetSceneHandle(manager => changes.Add(manager.ShownScene));
        var (rootB, sceneB) = SceneWithLights("B", 2, Color.White);
        fixture.Host.Step();

        Assert.False(rootA.ActiveSelf);
        Assert.True(rootB.ActiveSelf);
        Assert.Equal(2, SentCount);

        // Removal takes effect at once: A is active again and its single light is sent without
        // another step.
        EngineObject.DestroyImmediate(rootB);
        Assert.True(rootA.ActiveSelf);
        Assert.Same(sceneA, OBRenderMgr.handle!.ShownScene);
        Assert.Equal(1, SentCount);
        // The count is 1, so only the first position is meaningful.
        Assert.Equal(new Vector4(0, 0, 3, 1), SentPositions[0]);

        EngineObject.DestroyImmediate(rootA);
        // With the stack empty the count is cleared, so shaders do not go on using A's light.
        Assert.Equal(0, SentCount);
        Assert.Null(OBRenderMgr.handle.ShownScene);
        // The listener heard the state when it was set, then each push and removal (told before the top changes).
        Assert.Equal([sceneA, sceneA, sceneB, sceneA], changes);
    }

    [Fact]
    public void BelowTheHighestTierScenesAreStillStackedButNoLightIsSent()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        RenderQuality.ActiveTier = GraphicsTier.Tier2;
        // A marker that neither scene would send, as each has one light. Finding 7 at the end
        // shows that the count was not written.
        Shader.SetGlobalInt(OBRenderMgr.POINT_LIGHT_COUNT_NAME, 7);
        var (rootA, _) = SceneWithLights("A", 1, Color.White);
        fixture.Host.Step();
        var (rootB, _) = SceneWithLights("B", 1, Color.White);
        fixture.Host.Step();

        Assert.False(rootA.ActiveSelf);
        Assert.True(rootB.ActiveSelf);
        Assert.Equal(7, SentCount);
    }

    [Fact]
    public void ASceneWithoutQualifyingLightsNeverJoinsTheStack()
    {
        using var fixture = new PostProcessFixture(withChain: false);
        var (rootA, sceneA) = SceneWithLights("A", 1, Color.White);
        fixture.Host.Step();
        var (rootB, sceneB) = SceneWithLights("B", 2, Color.White);
        // An empty mask matches no light's culling mask, so B's two lights are both passed over.
        // It must be set before the step that collects them.
        sceneB.LightMask = 0;
        fixture.Host.Step();

        Assert.Empty(sceneB.PointLight);
        // ObjId is still 0 because the scene did not register.
        Assert.Equal(0, sceneB.ObjId);
        Assert.True(rootA.ActiveSelf);
        Assert.Same(sceneA, OBRenderMgr.handle!.ShownScene);
        // Destroying a scene that did not join must not remove anyone else from the stack, so A
        // has to remain its only entry.
        EngineObject.DestroyImmediate(rootB);
        Assert.Equal([sceneA], OBRenderMgr.handle.SceneList);
    }
}
