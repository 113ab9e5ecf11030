/*
 * Plays a two-frame animation on an image and checks what each step of the host's clock leaves
 * behind. The player is initialised with a shared material and the animation data, then started by
 * name; from there each step picks a frame, writes its rectangle to the image's material and
 * shifts the node. Init has to come before Play.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>A sprite-sheet animation played on an interface image, frame by frame under the host's clock.</summary>
public sealed class ImageSpriteTests : HeadlessHostTest
{
    public ImageSpriteTests()
        : base("image-sprite-tests-")
    {
    }

    /// <summary>"walk": one second over two frames, the second one offset by (0.1, 0.2) sprite units; "back" the same frames mirrored.</summary>
    private static SpriteAnimData Hero()
    {
        var data = new SpriteAnimData { key = "hero" };
        data.skin.sprites.Add(new SpriteAnimData.SpriteInfo { index = 0, uv = new Vector4(0f, 0f, 0.5f, 1f) });
        // The rectangle is a corner followed by a size, so this is the right half of the sheet.
        data.skin.sprites.Add(new SpriteAnimData.SpriteInfo { index = 1, uv = new Vector4(0.5f, 0f, 0.5f, 1f), pos = new Vector2(0.1f, 0.2f) });
        var walk = data.AddItem("walk", 1f);
        var clip = new SpriteAnimData.AnimClip { startIndex = 0 };
        clip.SetEnd(2);                                      // frame = elapsed share x 2: frame 1 from 0.5 s
        walk.clips.Add(clip);
        return data;
    }

    [Fact]
    public void Each_frame_writes_its_rectangle_to_the_image_s_own_material_and_moves_the_node_by_its_offset()
    {
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        var node = new Node("hero");
        node.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(node).AnchoredPosition = new Vector2(30, 40);
        var image = node.AddBehaviour<ImageEx>();
        var player = node.AddBehaviour<ImageSprite>();
        // Kept as a separate instance so the test can tell whether the player writes to the
        // material it was given or to its own copy.
        var shared = new Material(Graphic.DefaultGraphicMaterial);

        player.Init(shared, Hero());
        player.Play("walk", true);
        Assert.NotSame(shared, image.Material);
        Assert.Equal(shared.Name, image.Material.Name);

        m_host.Step(0.25f);
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 1f), image.Material.GetVector(ImageSprite.Property_Position));
        Assert.Equal(new Vector2(30, 40), image.RectTransform.AnchoredPosition);
        m_host.Step(0.5f);                                   // 0.75 s: the second frame
        Assert.Equal(new Vector4(0.5f, 0f, 0.5f, 1f), image.Material.GetVector(ImageSprite.Property_Position));
        var moved = image.RectTransform.AnchoredPosition;
        // The offset counts 100 canvas units per sprite unit and is added to the starting
        // position: 30 + 0.1 * 100 = 40 and 40 + 0.2 * 100 = 60.
        Assert.Equal(40f, moved.X, 3);
        Assert.Equal(60f, moved.Y, 3);
        Assert.Equal(default, shared.GetVector(ImageSprite.Property_Position));
        Assert.Equal("walk", player.AnimName);
        Assert.Equal(1f, player.GetAnimLength("walk"));
    }
}
