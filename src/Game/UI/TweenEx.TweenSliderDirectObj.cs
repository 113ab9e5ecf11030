using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>
    /// A slider moved in one direction only: up (direct) or down. A target behind the value is reached by running
    /// to the end, wrapping to the other end and going on; each part gets the share of the time its distance has.
    /// </summary>
    public sealed class TweenSliderDirectObj : TweenObjectBase
    {
        public Slider? _slider;
        public float _startVal;
        public float _targetVal;
        public float _time;
        public float _remainTime;
        public float _curTargetVal;
        public bool _direct;

        /// <summary>Whether the run wraps: the first part ends at the slider's end, the second starts at the other.</summary>
        public bool _twice;

        public override bool IsDestroy => base.IsDestroy || !EngineObject.IsAlive(_slider);

        /// <summary>Plans the run from the slider's current value to <paramref name="target"/>.</summary>
        internal void Start(Slider slider, float target, float time, bool direct)
        {
            gameObject = slider.Node;
            _slider = slider;
            _dt = 0f;
            _direct = direct;
            _startVal = slider.Value;
            _targetVal = target;
            _twice = direct ? target < _startVal : target > _startVal;
            if (!_twice)
            {
                _curTargetVal = target;
                _time = time;
                _remainTime = 0f;
                return;
            }
            _curTargetVal = direct ? 1f : 0f;
            _time = direct ? time * (1f - _startVal) / (target + 1f - _startVal) : time * _startVal / (_startVal + 1f - target);
            _remainTime = time - _time;
        }

        public override bool Excute(float dt)
        {
            _dt += dt;
            _slider!.Value = Blend(_startVal, _curTargetVal, Progress(_time));
            if (_dt < _time) return false;
            if (!_twice) return true;
            _twice = false;
            _startVal = _direct ? 0f : 1f;
            _curTargetVal = _targetVal;
            _time = _remainTime;
            _remainTime = 0f;
            _dt = 0f;
            if (_time > 0f) return false;
            _slider.Value = _targetVal;
            return true;
        }
    }
}
