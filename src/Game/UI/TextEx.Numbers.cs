/*
 * Counts the displayed number towards a target over a given time. JumpVal and JumpValUnit both
 * lead to StartJump, which reads its start value back out of text, drops any earlier run and hands
 * CountUp to TaskManager. CountUp then adds speed times frame time and redraws through ShowCount
 * until it lands on the target.
 */
using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>Number count-up: the shown number runs to a new one at a steady speed, the node pulsing once in scale.</summary>
public partial class TextEx
{
    public const float JUMP_TIME = 1.0f;
    public const float JUMP_SCALE = 1.2f;

    /// <summary>The count-up formats with unit suffixes ("1.5K") instead of thousands separators.</summary>
    public bool isUnit;

    public int jumpTweenID;
    public int jumpTaskID;

    private double m_currVal;
    private double m_newNum;
    private double m_speed;
    private readonly System.Text.StringBuilder m_strBuilder = new();

    public void JumpVal(double newNum, float time, float scale) => StartJump(newNum, time, scale, unit: false);

    public void JumpValUnit(double newNum, float time, float scale) => StartJump(newNum, time, scale, unit: true);

    /// <summary>Stops a running count-up and its scale pulse.</summary>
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

    private void StartJump(double newNum, float time, float scale, bool unit)
    {
        isUnit = unit;
        // A repeat call for the target already being counted to leaves the run and its speed
        // alone; isUnit has changed by now, so the remaining steps use the new format.
        if (jumpTaskID != 0 && m_newNum == newNum) return;
        double shown = Util.ConvertNum(text.Replace(",", "", StringComparison.Ordinal), m_strBuilder);
        if (shown == newNum) return;
        ClearJump();
        Transform.LocalScale = Vector3.One;
        // Two yoyo loops of half the time each go up to scale and back, so the pulse lasts as long
        // as the count.
        if (scale > 1f && time > 0f)
            jumpTweenID = Tweens.Scale(Transform, new Vector3(scale), time * 0.5f).SetLoops(2, LoopType.Yoyo).Id;
        m_currVal = shown;
        m_newNum = newNum;
        if (time <= 0f)
        {
            ShowCount(newNum);
            return;
        }
        // Signed units per second: 100 to 40 in 2 seconds gives -30, which is why CountUp picks
        // its comparison by the sign.
        m_speed = (newNum - shown) / time;
        jumpTaskID = TaskManager.Instance.Create(CountUp(), true);
    }

    private IEnumerator CountUp()
    {
        while (true)
        {
            m_currVal += m_speed * Time.DeltaTime;
            bool reached = m_speed > 0 ? m_currVal >= m_newNum : m_currVal <= m_newNum;
            if (reached) m_currVal = m_newNum;
            ShowCount(m_currVal);
            if (reached)
            {
                // Zero marks the run as over, so ClearJump has no task to stop and StartJump's
                // same-target check no longer applies.
                jumpTaskID = 0;
                yield break;
            }
            yield return null;
        }
    }

    private void ShowCount(double value)
    {
        long whole = (long)Math.Truncate(value);
        text = isUnit ? Util.ConvertNum(whole, m_strBuilder) : Util.FormatNum(whole, m_strBuilder);
    }
}
