/*
 * Moves, turns, scales, resizes or recolours one node by writing a blended value on each frame
 * step. The TweenInterface handle tests IsDestroy before it calls Excute, which is what lets
 * Excute use the reference chosen by _moveType without a null check. When Excute returns true, the
 * handle either sets _dt back to 0 for another run, after DoPingPong if it goes back and forth, or
 * ends and later calls Destroy, which returns the object to Pool.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>A pooled tween of a vector (position, scale, angles, size) or a colour, blended linearly from start to target.</summary>
    public sealed class TweenRtPosObj : TweenObjectBase
    {
        /// <summary>How far ahead on the path a look-at move faces.</summary>
        private const float LookAheadSeconds = 0.01f;

        public RectTransform? _rectTransform;
        public Transform? _transform;
        public Vector3 _startV3;
        public Vector3 _targetV3;
        public SpriteRenderer? _spriteRenderer;
        public Graphic? _graphic;
        public Color _startColor;
        public Color _targetColor;
        public float _time;
        public MoveType _moveType;

        internal TweenObjectPool<TweenRtPosObj>? Pool;

        /// <summary>
        /// The base covers the node; this adds the component _moveType writes to, so the tween also
        /// ends when only that component is gone.
        /// </summary>
        public override bool IsDestroy => base.IsDestroy || _moveType switch
        {
            MoveType.Anchored or MoveType.RectTransSizeDelta => !EngineObject.IsAlive(_rectTransform),
            MoveType.ImageColor => !EngineObject.IsAlive(_graphic),
            MoveType.SpriteRendererColor => !EngineObject.IsAlive(_spriteRenderer),
            _ => _transform is null,
        };

        public override bool Excute(float dt)
        {
            _dt += dt;
            // Progress is clamped, so a long frame lands exactly on the target: 0.6 s into a 0.5 s
            // run gives 1, not 1.2.
            float t = Progress(_time);
            var v = Vector3.Lerp(_startV3, _targetV3, t);
            switch (_moveType)
            {
                case MoveType.Anchored:
                    _rectTransform!.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case MoveType.RectTransSizeDelta:
                    _rectTransform!.SizeDelta = new Vector2(v.X, v.Y);
                    break;
                case MoveType.Position:
                    _transform!.Position = v;
                    break;
                case MoveType.LocalPosition:
                    _transform!.LocalPosition = v;
                    break;
                case MoveType.LocalPositionLookAt:
                    // Faces before moving, while the node is still at its previous position; on
                    // the last step the point ahead is the target itself, and moving first would
                    // leave no direction to turn to.
                    FaceAhead(Vector3.Lerp(_startV3, _targetV3, Progress(_time, LookAheadSeconds)));
                    _transform!.LocalPosition = v;
                    break;
                case MoveType.Scale:
                    _transform!.LocalScale = v;
                    break;
                case MoveType.Rotate:
                    _transform!.EulerAnglesWorld = v;
                    break;
                case MoveType.LocalRotate:
                    _transform!.LocalEulerAngles = v;
                    break;
                case MoveType.ImageColor:
                    _graphic!.Color = Color.Lerp(_startColor, _targetColor, t);
                    break;
                case MoveType.SpriteRendererColor:
                    _spriteRenderer!.Color = Color.Lerp(_startColor, _targetColor, t);
                    break;
            }
            return _dt >= _time;
        }

        public override void DoPingPong()
        {
            if (_moveType is MoveType.ImageColor or MoveType.SpriteRendererColor)
                (_startColor, _targetColor) = (_targetColor, _startColor);
            else
                (_startV3, _targetV3) = (_targetV3, _startV3);
        }

        /// <summary>
        /// Times, values and _moveType keep their old contents, so whoever takes the object from
        /// the pool must set them again, _dt included.
        /// </summary>
        public override void Destroy()
        {
            gameObject = null;
            _rectTransform = null;
            _transform = null;
            _spriteRenderer = null;
            _graphic = null;
            var pool = Pool;
            // Cleared before recycling so that a second Destroy cannot add the object to the pool
            // twice.
            Pool = null;
            pool?.Recycle(this);
        }

        /// <summary>Turns the node towards a point of its path given in its parent's space.</summary>
        private void FaceAhead(Vector3 localAhead)
        {
            var transform = _transform!;
            var worldAhead = transform.Parent is { } parent ? parent.TransformPoint(localAhead) : localAhead;
            // A point equal to the current position gives no direction, so the rotation is kept.
            if (worldAhead != transform.Position) transform.LookAt(worldAhead);
        }
    }
}
