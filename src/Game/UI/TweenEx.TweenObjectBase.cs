using Engine.Scene;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>One tweened property of one node; <see cref="Excute"/> advances it and reports whether its time is up.</summary>
    public abstract class TweenObjectBase
    {
        public Node? gameObject;

        /// <summary>Seconds elapsed in the current run.</summary>
        public float _dt;

        /// <summary>Whether the tweened node (or the part of it being moved) no longer exists.</summary>
        public virtual bool IsDestroy => !EngineObject.IsAlive(gameObject);

        /// <summary>Lets go of the node; pooled kinds go back to their pool.</summary>
        public virtual void Destroy()
        {
        }

        /// <summary>Adds <paramref name="dt"/> seconds and applies the value for the new time; true once the time is up.</summary>
        public abstract bool Excute(float dt);

        /// <summary>Swaps start and target for the way back of a ping-pong.</summary>
        public virtual void DoPingPong()
        {
        }

        /// <summary>How far along the run is (or will be <paramref name="ahead"/> seconds later), 0 to 1; a run of no time is at its end at once.</summary>
        protected float Progress(float time, float ahead = 0f) => time > 0f ? Math.Clamp((_dt + ahead) / time, 0f, 1f) : 1f;

        protected static float Blend(float start, float target, float t) => start + (target - start) * t;
    }
}
