using System.Globalization;
using System.Text;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>A number counted from start to target in a text control, as a whole number with ',' between groups of three digits.</summary>
    public sealed class TweenJumpObj : TweenObjectBase
    {
        public TextEx? _text;
        public double _startVal;
        public double _targetVal;
        public float _time;

        private readonly StringBuilder m_digits = new();

        public override bool IsDestroy => base.IsDestroy || !Engine.Scene.EngineObject.IsAlive(_text);

        public override bool Excute(float dt)
        {
            _dt += dt;
            long value = (long)(_startVal + (_targetVal - _startVal) * Progress(_time));
            _text!.text = Format(value, m_digits);
            return _dt >= _time;
        }

        public override void DoPingPong() => (_startVal, _targetVal) = (_targetVal, _startVal);

        /// <summary>The invariant digits with a ',' before every third character from the right that has one before it; a '-' counts as a character.</summary>
        internal static string Format(long value, StringBuilder builder)
        {
            builder.Clear();
            builder.Append(value.ToString(CultureInfo.InvariantCulture));
            for (int at = builder.Length - 3; at > 0; at -= 3) builder.Insert(at, ',');
            return builder.ToString();
        }
    }
}
