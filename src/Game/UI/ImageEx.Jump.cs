using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Veltrane.GameFramework;

// Counting a filled image's amount up (or down) to a new value over a time, with an optional bounce of the node.
public partial class ImageEx
{
    public const float JUMP_TIME = 1.0f;
    public const float JUMP_SCALE = 1.0f;

    private float m_currVal, m_newNum, m_speed;
    public int jumpTweenID;
    public int jumpTaskID;

    /// <summary>
    /// Moves the fill amount to <paramref name="newNum"/> at a steady speed over <paramref name="time"/> seconds of
    /// game time; a <paramref name="scale"/> above 1 bounces the node to that scale and back meanwhile. A time of 0
    /// or less sets the amount at once. Filled images only.
    /// </summary>
    public void JumpVal(float newNum, float time = JUMP_TIME, float scale = JUMP_SCALE)
    {
        if (Type != ImageType.Filled) return;
        ClearJump();
        m_currVal = FillAmount;
        m_newNum = newNum;
        Transform.LocalScale = Vector3.One;
        if (time <= 0f)
        {
            FillAmount = newNum;
            return;
        }
        if (scale > 1f)
            jumpTweenID = Tweens.Scale(Transform, scale, time * 0.5f).SetLoops(2, LoopType.Yoyo).SetTarget(Node).Id;
        m_speed = (newNum - m_currVal) / time;
        jumpTaskID = TaskManager.Instance.Create(CountUp(), true);
    }

    /// <summary>Stops a running count-up and its bounce where they are.</summary>
    public void ClearJump()
    {
        if (jumpTweenID != 0) Tweens.Kill(jumpTweenID);
        if (jumpTaskID != 0)
        {
            TaskManager.Instance.StopTask(jumpTaskID);
            TaskManager.Instance.RemoveTask(jumpTaskID);
        }
        jumpTweenID = 0;
        jumpTaskID = 0;
    }

    private IEnumerator CountUp()
    {
        while (true)
        {
            m_currVal += m_speed * Time.DeltaTime;
            if (m_speed >= 0f ? m_currVal >= m_newNum : m_currVal <= m_newNum)
            {
                FillAmount = m_newNum;
                jumpTaskID = 0;
                yield break;
            }
            FillAmount = m_currVal;
            yield return null;
        }
    }
}
