using Engine.Scene;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>
    /// The caller's handle of one tween. Handles are pooled and reused for later tweens, so a caller that wants
    /// to cancel later keeps the <see cref="id"/>, not the handle; an id of 0 means the tween was cancelled.
    /// </summary>
    public sealed class TweenInterface
    {
        public delegate void OnCompleteDel();

        public uint m_id;
        public Node? gameObject;
        internal TweenObjectBase? _tween;
        public bool m_pause;
        public LoopMode _loopMode;
        public OnCompleteDel? _completeHandle;

        /// <summary>Finished or cancelled: it is let go at the next frame step.</summary>
        public bool IsDestroy;

        public uint id => m_id;

        public TweenInterface SetLoopMode(LoopMode mode)
        {
            _loopMode = mode;
            return this;
        }

        /// <summary>True makes the tween loop; false changes nothing.</summary>
        public TweenInterface SetLoop(bool isLoop)
        {
            if (isLoop) _loopMode = LoopMode.Loop;
            return this;
        }

        /// <summary>True makes the tween go back and forth; false changes nothing.</summary>
        public TweenInterface SetPingPong(bool isPingPong)
        {
            if (isPingPong) _loopMode = LoopMode.PingPong;
            return this;
        }

        /// <summary>Called once the tween ends by itself while its node exists; never after a cancel.</summary>
        public TweenInterface SetOnComplete(OnCompleteDel? callback)
        {
            _completeHandle = callback;
            return this;
        }

        public TweenInterface Pause()
        {
            m_pause = true;
            return this;
        }

        public TweenInterface Resume()
        {
            m_pause = false;
            return this;
        }

        /// <summary>Ends the tween without its callback and sets its id to 0.</summary>
        public TweenInterface SDCancel()
        {
            _completeHandle = null;
            IsDestroy = true;
            m_id = 0;
            return this;
        }

        internal void Init(uint newId, TweenObjectBase tween)
        {
            m_id = newId;
            _tween = tween;
            gameObject = tween.gameObject;
            _completeHandle = null;
            m_pause = false;
            IsDestroy = false;
            _loopMode = LoopMode.None;
        }

        /// <summary>One frame step: ends with the node, waits while paused, else advances and restarts or ends at the end of a run.</summary>
        internal void Excute(float dt)
        {
            var tween = _tween!;
            if (tween.IsDestroy)
            {
                IsDestroy = true;
                return;
            }
            if (m_pause || !tween.Excute(dt)) return;
            switch (_loopMode)
            {
                case LoopMode.PingPong:
                    tween.DoPingPong();
                    tween._dt = 0f;
                    break;
                case LoopMode.Loop:
                    tween._dt = 0f;
                    break;
                default:
                    IsDestroy = true;
                    break;
            }
        }

        /// <summary>Runs the callback when the node is still there, then lets go of the tween object.</summary>
        internal void Release()
        {
            var callback = _completeHandle;
            var node = gameObject;
            var tween = _tween;
            _completeHandle = null;
            _tween = null;
            gameObject = null;
            try
            {
                if (callback is not null && EngineObject.IsAlive(node)) callback();
            }
            finally
            {
                tween?.Destroy();
            }
        }
    }
}
