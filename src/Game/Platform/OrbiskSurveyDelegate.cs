/*
 * Passes the outcome of a survey submission, a text or an error, from the survey front to two
 * static events, through the one Instance that SDKModule registers.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The survey area's sink.</summary>
public sealed class OrbiskSurveyDelegate : VTSurvey.IDelegate
{
    public static readonly SDKEvent.SDKStringEvent OnSubmitSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnSubmitErrorEvent = new();

    private static readonly Lazy<OrbiskSurveyDelegate> s_instance = new(() => new OrbiskSurveyDelegate());

    public static OrbiskSurveyDelegate Instance => s_instance.Value;

    /// <summary>
    /// SDKModule.UnInit leaves these listeners in place; PlatformBridgeState.Reset is what clears
    /// them.
    /// </summary>
    public static void CleanEvent() => SdkSinks.Clean([OnSubmitSuccessEvent, OnSubmitErrorEvent]);

    public void OnSurveySubmitSuccess(string msg) => OnSubmitSuccessEvent.Invoke(msg);

    public void OnSurveySubmitFail(VTError error) => OnSubmitErrorEvent.Invoke(error);
}
