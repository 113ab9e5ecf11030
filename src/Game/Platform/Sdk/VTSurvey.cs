/*
 * Opens surveys through the Java wrapper and hands their outcome to one delegate. Answers arrive
 * by two routes: the dispatch table registered in SetDelegate, or the public OnVTSurvey methods,
 * which call the stored delegate directly.
 */
namespace veltrane;

/// <summary>In-game surveys.</summary>
public sealed class VTSurvey
{
    private static readonly Lazy<VTSurvey> s_instance = new(() => new VTSurvey());

    /// <summary>
    /// Keys are the answer names matched on dispatch; each entry unpacks the answer into the
    /// argument its delegate method takes.
    /// </summary>
    private static readonly SdkDispatchTable<IDelegate> s_dispatch = new(new()
    {
        ["OnSurveySubmitSuccess"] = (l, c) => l.OnSurveySubmitSuccess(c.Members.Text("message")),
        ["OnSurveySubmitFail"] = (l, c) => l.OnSurveySubmitFail(c.Error()),
    });

    private IDelegate? m_delegate;

    private VTSurvey()
    {
    }

    public interface IDelegate
    {
        void OnSurveySubmitSuccess(string msg);

        void OnSurveySubmitFail(VTError error);
    }

    public static VTSurvey Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTSurveyWrapper");

    public VTSurvey SetDelegate(IDelegate sdkDelegate)
    {
        // A null argument leaves the earlier delegate stored, yet is still passed on with the
        // error text.
        if (sdkDelegate is not null)
            m_delegate = sdkDelegate;
        SdkFront.SetDelegate(Wrapper, sdkDelegate, s_dispatch, "`sdkDelegate` must not be null.");
        return this;
    }

    public void showSurvey(string collectorHash, string paramsJson) => Wrapper.Call("showSurvey", collectorHash, paramsJson);

    // Where other platforms deliver the survey's answers.
    public void OnVTSurveySubmitSuccess(string message) => m_delegate?.OnSurveySubmitSuccess(message);

    /// <summary>
    /// Without a delegate the call is skipped whole, so the message is not even parsed.
    /// </summary>
    public void OnVTSurveySubmitError(string message) => m_delegate?.OnSurveySubmitFail(VTError.FromMessage(message));
}
