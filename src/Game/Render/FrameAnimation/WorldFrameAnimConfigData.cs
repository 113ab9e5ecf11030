using Engine.Assets;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// The frames of a world object's sprite animations: every type (idle, attack, move, die) in half a circle of
/// directions, as one flat sprite table with two index tables. The other half of the circle is drawn mirrored.
/// </summary>
public sealed class WorldFrameAnimConfigData : DataAsset
{
    public enum AnimType
    {
        idle = 0,
        attack = 1,
        move = 2,
        die = 3,
    }

    public const int ANIM_TYPE_COUNT = 4;

    /// <summary>True when the stored directions run from one pole to the other inclusive (2n - 2 around the circle), else 2n.</summary>
    public bool isCircling = true;

    /// <summary>Per type t: [2t] the first row of <see cref="directionIndex"/>, [2t + 1] the stored direction count; -1 without frames.</summary>
    public int[] animIndex = [-1, -1, -1, -1, -1, -1, -1, -1];

    /// <summary>Per stored direction, two entries: the index of its first frame in <see cref="frames"/> and its frame count.</summary>
    public int[] directionIndex = [];

    public Sprite?[] frames = [];

    /// <summary>Fills the tables from frames keyed by type, then direction 1 to n, then frame 1 to m (authoring).</summary>
    public void Init(Dictionary<AnimType, Dictionary<int, Dictionary<int, Sprite?>>> frameData)
    {
        animIndex = [.. Enumerable.Repeat(-1, 2 * ANIM_TYPE_COUNT)];
        int directions = frameData.Values.Sum(d => d.Count);
        int frameCount = frameData.Values.Sum(d => d.Values.Sum(f => f.Count));
        directionIndex = new int[2 * directions];
        frames = new Sprite?[frameCount];
        int row = 0, first = 0;
        for (int t = 0; t < ANIM_TYPE_COUNT; t++)
        {
            if (!frameData.TryGetValue((AnimType)t, out var byDirection))
                continue;
            animIndex[2 * t] = row;
            animIndex[2 * t + 1] = byDirection.Count;
            for (int direction = 1; direction <= byDirection.Count; direction++)
            {
                Dictionary<int, Sprite?> byFrame = byDirection[direction];
                directionIndex[row] = first;
                directionIndex[row + 1] = byFrame.Count;
                for (int k = 1; k <= byFrame.Count; k++)
                    frames[first + k - 1] = byFrame[k];
                row += 2;
                first += byFrame.Count;
            }
        }
    }

    public bool CheckAnimation(int animType) => animType >= 0 && 2 * animType < animIndex.Length && animIndex[2 * animType] >= 0;

    /// <summary>Directions around the whole circle; -1 for a type outside the table.</summary>
    public int GetDirectionCount(int animType)
    {
        if (animType < 0 || 2 * animType + 1 >= animIndex.Length)
            return -1;
        int stored = animIndex[2 * animType + 1];
        return isCircling ? 2 * stored - 2 : 2 * stored;
    }

    /// <summary>
    /// The first frame of the direction drawn at <paramref name="angle"/> degrees, its frame count and the sector of the
    /// whole circle the angle falls in. The mirrored half folds onto the stored rows; the row never passes the type's
    /// last stored direction.
    /// </summary>
    public int GetSprites(int animType, float angle, out int count, out int angleType)
    {
        int circle = GetDirectionCount(animType);
        if (circle < 1 || !CheckAnimation(animType))
        {
            count = angleType = 0;
            return 0;
        }
        float a = (angle + 180f) % 360f;
        if (a < 0f)
            a += 360f;
        float sector = 360 / circle;
        angleType = (int)MathF.Round(a / sector, MidpointRounding.ToEven);
        if (angleType == circle)
            angleType = 0;
        float folded = a > 180f ? 360f - a : a;
        int stored = animIndex[2 * animType + 1];
        int k = Math.Min((int)MathF.Round(folded / sector, MidpointRounding.ToEven), stored - 1);
        int row = animIndex[2 * animType] + 2 * k;
        count = directionIndex[row + 1];
        return directionIndex[row];
    }

    public Sprite? GetSprite(int index) => frames[index];

    /// <summary>The frame count of the type's first stored direction; 0 for a type without frames.</summary>
    public int GetAnimationFrameCount(int animType) =>
        CheckAnimation(animType) ? directionIndex[animIndex[2 * animType] + 1] : 0;
}
