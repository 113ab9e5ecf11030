/*
 * Sizes the pending patch and ends the step with true when there are bytes to fetch, or with false
 * when there are none or hot update is off. The constructor reads the asking threshold from an
 * asset. Action then has AssetModule measure the patch, and OnCompleted turns the byte count into
 * a result, a question to the player, or an error popup whose retry measures again.
 */
using System.Globalization;
using Engine.Assets;
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>
/// Launch step 2: measures the content patch. Missing bytes mean a reload; on mobile data a patch of at least
/// <see cref="tip_size"/> megabytes asks the player first.
/// </summary>
public sealed class CheckHotFix : LaunchTaskBase
{
    public const string TipSizePath = "config/launch/hotfix_tip_size.txt";
    public const float DefaultTipSize = 50f;

    public float tip_size = DefaultTipSize;

    public CheckHotFix()
    {
        LoadModule? loader = LoadModule.Instance;
        // Without a loader or the asset, tip_size keeps its default of 50; text that is not a
        // number leaves it there too.
        if (loader?.LoadAsset<TextAsset>(TipSizePath) is not { } asset)
            return;
        try
        {
            tip_size = float.Parse(asset.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            Debuger.LogError(e.Message);
        }
        loader.UnloadAsset(TipSizePath, false);
    }

    public override string TaskTitle => "lang_updatever";

    /// <summary>Megabytes of <paramref name="bytes"/>, rounded to two decimals (halves to even).</summary>
    public static float Megabytes(long bytes) => (float)Math.Round(bytes / 1048576d, 2, MidpointRounding.ToEven);

    public override void Action()
    {
        TraceStep(nameof(CheckHotFix));
        base.Action();
        ConfigData config = ConfigData.Instance;
        if (!config.EnableHotFix || !config.AssetBundleMode || AssetModule.Instance is not { } assets)
        {
            Complete(false);
            return;
        }
        assets.GetPatchSize(ReportProgress, OnCompleted);
    }

    private void OnCompleted(ErrorCode code, string msg, object? data)
    {
        if (!Helper.IsSuccess((int)code))
        {
            Fail(code, msg);
            LaunchManager.ShowError(popup => popup.ShowHotFixError(Action), Action);
            return;
        }
        long bytes = data is long count ? count : 0;
        // Tests the raw bytes, because rounding hides a small patch: 4096 bytes become 0 megabytes
        // but must still complete with true.
        if (bytes <= 0)
        {
            Complete(false);
            return;
        }
        float size = Megabytes(bytes);
        // Compares the rounded size: 52,424,000 bytes are about 49.9954 megabytes, round to 50 and
        // so reach the default threshold. Any network type other than Wi-Fi leads to the question.
        if (tip_size <= size && VTSdkUtils.Instance.GetNetworkType() != VTNetworkType.VTNetworkTypeWifi)
            LaunchManager.ShowTip(popup => popup.ShowHotFixTip(size, () => Complete(true)), () => Complete(true));
        else
            Complete(true);
    }
}
