/*
 * Drives a node's position and a canvas group's opacity from one blended height: each Excute call
 * adds to the elapsed time, blends the height and passes it to whichever callbacks are set.
 */
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>A height blended from start to target and handed to two callbacks that give the anchored position and the canvas group's alpha for it.</summary>
    public sealed class TweenFuncPosObj : TweenObjectBase
    {
        public RectTransform? _rectTransform;
        public CanvasGroup? _canvasGroup;
        public float _startY;
        public float _targetY;
        public float _time;
        public ExTween.PositionDelegate? _posResult;
        public ExTween.AlphaDelegate? _alphaResult;

        /// <summary>
        /// Both targets must be alive even if only one callback is set; Excute uses them without a
        /// check, so test this first.
        /// </summary>
        public override bool IsDestroy => base.IsDestroy || !EngineObject.IsAlive(_rectTransform) || !EngineObject.IsAlive(_canvasGroup);

        public override bool Excute(float dt)
        {
            _dt += dt;
            float y = Blend(_startY, _targetY, Progress(_time));
            if (_alphaResult is { } alpha) _canvasGroup!.Alpha = alpha(y);
            if (_posResult is { } position) _rectTransform!.AnchoredPosition = position(y);
            // True once the time is used up: with a _time of 1 and steps of 0.4, the third call
            // reaches 1.2 and ends it.
            return _dt >= _time;
        }

        /// <summary>
        /// Swaps the ends only; the elapsed time in _dt is left as it is.
        /// </summary>
        public override void DoPingPong() => (_startY, _targetY) = (_targetY, _startY);

        /// <summary>
        /// Dropping the callbacks releases what they capture; a later Excute would only advance the
        /// time.
        /// </summary>
        public override void Destroy()
        {
            _posResult = null;
            _alphaResult = null;
        }
    }
}
