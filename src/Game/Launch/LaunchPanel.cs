using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The launch screen: the current step's title, a progress bar with a moving head, the version, a waiting
/// overlay that shows when progress stalls for more than 2 seconds, and the enter-game button of the optional
/// split download. Its anchors are set on its template. Main thread only.
/// </summary>
public sealed class LaunchPanel : Behaviour
{
    public const float StallSeconds = 2f;
    public const float WideScreenAspect = 0.57f;
    public const string EnterGameButtonName = "EnterGame_Downloading";

    public ImageEx? LightImg;
    public RectTransform? ImgSlider;
    public Text? TxtTaskTitle;
    public Text? TxtVersion;
    public ButtonEx? BtnEnterGame;
    public Text? TxtBtnEnter;
    public Node? NetWaitPanel;

    private float _SliderWidth;
    private float _LastProgress;
    private float _LastTime;
    private bool _isShowNetWaitPanel;
    private Action<string>? OnBtnEnterGameClickAction;

    public bool IsShowNetWaitPanel => _isShowNetWaitPanel;

    public float LastProgress => _LastProgress;

    protected override void Awake()
    {
        if ((float)Screen.Width / Screen.Height > WideScreenAspect && GameConfig.gameData?.MainUIScaler is { } scaler && IsAlive(scaler))
            scaler.MatchWidthOrHeight = 1f;
    }

    protected override void Start()
    {
        if (IsAlive(BtnEnterGame))
        {
            BtnEnterGame!.AddListener(OnBtnEnterGameClick);
            BtnEnterGame!.SetActive(false);
        }
        LaunchLabels.Set(TxtVersion, string.Format(CultureInfo.InvariantCulture, "{0}.{1}", ConfigData.Instance.Version, HotFixConfig.resVersion));
        LaunchLabels.Set(TxtBtnEnter, LaunchLanguage.GetLanguageStr("download_btn_03"));
        _SliderWidth = IsAlive(ImgSlider) ? ImgSlider!.SizeDelta.X : 0f;
        ShowNetWait(false);
    }

    /// <summary>Shows the launch text of <paramref name="key"/> as the title and starts the bar again from 0.</summary>
    public void OnChangeTaskName(string key)
    {
        SetTitle(LaunchLanguage.GetLanguageStr(key));
        _LastTime = Time.TimeSinceStart;
        _LastProgress = 0f;
        ShowNetWait(false);
        OnProgress(0f);
    }

    public void SetTitle(string? text) => LaunchLabels.Set(TxtTaskTitle, text);

    /// <summary>Moves the bar to <paramref name="progress"/> (clamped to 0..1; values that are not finite are ignored).</summary>
    public void OnProgress(float progress)
    {
        if (!float.IsFinite(progress))
            return;
        progress = Math.Clamp(progress, 0f, 1f);
        if (IsAlive(ImgSlider))
        {
            float x = _SliderWidth * progress;
            ImgSlider!.AnchoredPosition = ImgSlider.AnchoredPosition with { X = GameConfig.IsRTL ? -x : x };
        }
        if (IsAlive(LightImg))
            LightImg!.FillAmount = progress;
        if (progress != _LastProgress)
        {
            _LastProgress = progress;
            _LastTime = Time.TimeSinceStart;
            if (_isShowNetWaitPanel)
                ShowNetWait(false);
        }
        else if (Time.TimeSinceStart - _LastTime > StallSeconds)
        {
            ShowNetWait(true);
        }
    }

    public void ShowEnterGame(Action<string>? action)
    {
        if (IsAlive(BtnEnterGame))
            BtnEnterGame!.SetActive(true);
        OnBtnEnterGameClickAction = action;
    }

    private void OnBtnEnterGameClick()
    {
        OnBtnEnterGameClickAction?.Invoke(EnterGameButtonName);
        if (IsAlive(BtnEnterGame))
            BtnEnterGame!.SetActive(false);
    }

    private void ShowNetWait(bool show)
    {
        _isShowNetWaitPanel = show;
        if (IsAlive(NetWaitPanel))
            NetWaitPanel!.SetActive(show);
    }

}
