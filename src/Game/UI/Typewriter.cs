using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Reveals the text of its node one character after another, a fixed time per character, forwards or (for
/// right-to-left layouts) from the last quad towards the first, and reports the end. It counts characters of the
/// text, not quads, so a text with spaces or markup ends some steps after its last glyph appeared.
/// </summary>
public class Typewriter : BaseMeshEffect
{
    private const float DefaultSpeed = 0.1f;

    public bool isPlayOnStart;
    public bool isReplayOnEnable;

    /// <summary>Seconds per character.</summary>
    public float typeSpeed = DefaultSpeed;

    /// <summary>Reveal from the end (set for right-to-left layouts).</summary>
    public bool isReversePlay;

    /// <summary>Runs once when the last character was revealed.</summary>
    public Action? OnTypeWriteEnd;

    private bool _isPlaying;
    private float _dTime;
    private Text? _textCmp;
    private int _charIndex = -1;
    private int _curTextIndex = -1;
    private UIVertex vertex;

    public bool IsPlaying => _isPlaying;

    public void StartTypewriting(string words, float Speed)
    {
        if (string.IsNullOrEmpty(words)) return;
        typeSpeed = Speed > 0f ? Speed : DefaultSpeed;
        if (_textCmp is not null) _textCmp.TextValue = words;
        Play();
    }

    /// <summary>The same as <see cref="StartTypewriting(string, float)"/>; rich text needs nothing of its own.</summary>
    public void StartTypewriting(string words, float Speed, bool isUseRichText) => StartTypewriting(words, Speed);

    /// <summary>Shows every character and reports the end (the reveal's playing state is left as it is).</summary>
    public void EndTypewriting()
    {
        _charIndex = TextLength;
        Refresh();
        OnTypeWriteEnd?.Invoke();
    }

    /// <summary>Stops revealing; what was revealed stays until the text's mesh is rebuilt.</summary>
    public void StopTypewriting() => _isPlaying = false;

    public void ResetParams()
    {
        _isPlaying = false;
        _dTime = 0f;
        _charIndex = -1;
        _curTextIndex = TextLength;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!_isPlaying) return;
        int quads = vh.CurrentVertCount / 4;
        for (int q = 0; q < quads; q++)
        {
            bool hidden = isReversePlay ? q < quads - _charIndex : q > _charIndex;
            if (!hidden) continue;
            for (int k = 0; k < 4; k++)
            {
                vertex = vh.PopulateUIVertex(q * 4 + k);
                vertex.Color = vertex.Color with { A = 0f };
                vh.SetUIVertex(vertex, q * 4 + k);
            }
        }
    }

    protected override void Awake()
    {
        _textCmp = Node.GetBehaviour<Text>();
        ResetParams();
    }

    protected override void Start()
    {
        if (isPlayOnStart) Play();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (isReplayOnEnable && !_isPlaying) Play();
    }

    protected override void OnDisable()
    {
        ResetParams();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!_isPlaying || typeSpeed <= 0f) return;
        _dTime += Time.DeltaTime;
        while (_dTime > typeSpeed)
        {
            _dTime -= typeSpeed;
            _charIndex++;
            Refresh();
            if (_charIndex < _curTextIndex) continue;
            _isPlaying = false;
            OnTypeWriteEnd?.Invoke();
            break;
        }
    }

    private int TextLength => _textCmp?.TextValue.Length ?? 0;

    private void Play()
    {
        ResetParams();
        _isPlaying = true;
        Refresh();
    }
}
