/*
 * Gives each SDK answer a typed event, so that the compiler checks a listener's signature against
 * the arguments the sink sends. Each nested class picks the delegate type for SdkListenerList, and
 * its Invoke wraps the arguments in a lambda that tells Raise how to call one listener. Keeping
 * and walking the listeners is left to the base class. The sinks hold these events in static
 * fields and call Invoke when an answer is dispatched to them.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The event types of the SDK sinks, one per listener signature.</summary>
public static class SDKEvent
{
    public sealed class SDKEmptyEvent : SdkListenerList<Action>
    {
        /// <summary>
        /// Raise receives a way to call a listener, not the arguments; the other classes differ
        /// only in what their lambda captures.
        /// </summary>
        public void Invoke() => Raise(listener => listener());
    }

    /// <summary>
    /// Also carries enum answers: OrbiskSdkDelegate casts its authorization statuses to int before
    /// it raises them.
    /// </summary>
    public sealed class SDKIntEvent : SdkListenerList<Action<int>>
    {
        public void Invoke(int value) => Raise(listener => listener(value));
    }

    public sealed class SDKStringEvent : SdkListenerList<Action<string>>
    {
        public void Invoke(string text) => Raise(listener => listener(text));
    }

    /// <summary>
    /// The texts are told apart by position alone, so swapping them in a sink or a listener still
    /// compiles.
    /// </summary>
    public sealed class SDKStringStringEvent : SdkListenerList<Action<string, string>>
    {
        public void Invoke(string first, string second) => Raise(listener => listener(first, second));
    }

    public sealed class SDKStringStringStringEvent : SdkListenerList<Action<string, string, string>>
    {
        public void Invoke(string first, string second, string third) => Raise(listener => listener(first, second, third));
    }

    /// <summary>
    /// OnReceiveNotificationMessage fills these in the order channel, isAppInForeground, message;
    /// the foreground mark arrives as an int, not a bool.
    /// </summary>
    public sealed class SDKStringintStringEvent : SdkListenerList<Action<string, int, string>>
    {
        public void Invoke(string first, int second, string third) => Raise(listener => listener(first, second, third));
    }

    /// <summary>
    /// OnSdkPushRegisterReadyMessage sends isRegister as the flag and the push token as the text.
    /// </summary>
    public sealed class SDKBoolStringEvent : SdkListenerList<Action<bool, string>>
    {
        public void Invoke(bool flag, string text) => Raise(listener => listener(flag, text));
    }

    public sealed class SDKErrorEvent : SdkListenerList<Action<VTError>>
    {
        public void Invoke(VTError error) => Raise(listener => listener(error));
    }

    public sealed class SDKStringErrorEvent : SdkListenerList<Action<string, VTError>>
    {
        public void Invoke(string text, VTError error) => Raise(listener => listener(text, error));
    }

    /// <summary>
    /// The session may be null, so a listener has to check it before reading it.
    /// </summary>
    public sealed class SDKSessionEvent : SdkListenerList<Action<VTSession?>>
    {
        public void Invoke(VTSession? session) => Raise(listener => listener(session));
    }

    public sealed class SDKBoolSessionEvent : SdkListenerList<Action<bool, VTSession?>>
    {
        public void Invoke(bool flag, VTSession? session) => Raise(listener => listener(flag, session));
    }

    /// <summary>
    /// Of the three arguments only the list may be null; check it before walking it.
    /// </summary>
    public sealed class SDKGetBindInfoSuccessEvent : SdkListenerList<Action<string, List<VTSocialInfo>?, string>>
    {
        public void Invoke(string uid, List<VTSocialInfo>? socialDetail, string email) => Raise(listener => listener(uid, socialDetail, email));
    }

    /// <summary>
    /// The lambda captures one list object and hands that same object to each listener it is
    /// applied to, so a listener that sorts or empties it changes what later ones see. Copy it
    /// before changing it.
    /// </summary>
    public sealed class SDKListProductEvent : SdkListenerList<Action<List<VTProduct>>>
    {
        public void Invoke(List<VTProduct> products) => Raise(listener => listener(products));
    }

    public sealed class SDKListSubscriptProductEvent : SdkListenerList<Action<List<VTSubscriptProduct>>>
    {
        public void Invoke(List<VTSubscriptProduct> products) => Raise(listener => listener(products));
    }

    /// <summary>
    /// Both the dictionary and the values in it may be null.
    /// </summary>
    public sealed class SDKRequestPermissionResultEvent : SdkListenerList<Action<Dictionary<string, object?>?>>
    {
        public void Invoke(Dictionary<string, object?>? result) => Raise(listener => listener(result));
    }

    public sealed class SDKVTSocialUserEvent : SdkListenerList<Action<VTSocialUser?>>
    {
        public void Invoke(VTSocialUser? user) => Raise(listener => listener(user));
    }

    public sealed class SDKListVTFBFriendEvent : SdkListenerList<Action<List<VTFBFriend>>>
    {
        public void Invoke(List<VTFBFriend> friends) => Raise(listener => listener(friends));
    }

    /// <summary>Declared for the scripts; no sink raises it.</summary>
    public sealed class SDKVTNotificationAuthorizationStatusEvent : SdkListenerList<Action<VTNotificationAuthorizationStatus>>
    {
        public void Invoke(VTNotificationAuthorizationStatus status) => Raise(listener => listener(status));
    }
}
