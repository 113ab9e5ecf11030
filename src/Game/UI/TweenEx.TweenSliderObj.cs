/*
 * Drives one float on a slider or an image, with _moveType deciding which of the two references
 * must be set. The handle checks IsDestroy, then calls Excute until it returns true, and Destroy
 * finally gives the object back to its pool.
 */
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>A pooled tween of a slider's value (<see cref="MoveType.SliderMove"/>) or an image's fill amount (<see cref="MoveType.ImageFillAmount"/>).</summary>
    public sealed class TweenSliderObj : TweenObjectBase
    {
        public Slider? _slider;
        public Image? _image;
        public float _startVal;
        public float _targetVal;
        public float _time;
        public MoveType _moveType;

        internal TweenObjectPool<TweenSliderObj>? Pool;

        public override bool IsDestroy => base.IsDestroy
            || (_moveType == MoveType.ImageFillAmount ? !EngineObject.IsAlive(_image) : !EngineObject.IsAlive(_slider));

        public override bool Excute(float dt)
        {
            _dt += dt;
            // With start 0.2, target 0.8 and 0.5 s of 2 s elapsed, progress is 0.25 and the value
            // 0.35.
            float value = Blend(_startVal, _targetVal, Progress(_time));
            if (_moveType == MoveType.ImageFillAmount) _image!.FillAmount = value;
            else _slider!.Value = value;
            return _dt >= _time;
        }

        public override void DoPingPong() => (_startVal, _targetVal) = (_targetVal, _startVal);

        public override void Destroy()
        {
            gameObject = null;
            _slider = null;
            _image = null;
            var pool = Pool;
            // Forgetting the pool first makes a repeated Destroy harmless, as the pool itself does
            // not check for duplicates.
            Pool = null;
            pool?.Recycle(this);
        }
    }
}
