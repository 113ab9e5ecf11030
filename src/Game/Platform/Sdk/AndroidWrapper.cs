using Engine.Platform.Java;

namespace veltrane;

/// <summary>
/// One SDK area's platform layer: static calls of the area's Java class by method name, with the arguments boxed
/// in order. The class is looked up at each call, so a Java side that was started again is reached afresh.
/// </summary>
internal sealed class AndroidWrapper(string javaClassName)
{
    public string JavaClassName { get; } = javaClassName;

    public void Call(string method, params object?[] args) => Class(method)?.CallStatic(method, args);

    /// <summary>A call with a result; the type's default when the class or the method is missing.</summary>
    public T? Call<T>(string method, params object?[] args) => Class(method) is { } javaClass ? javaClass.CallStatic<T>(method, args) : default;

    /// <summary>Hands the Java side a callback proxy that queues each answer for <paramref name="table"/> to dispatch to <paramref name="listener"/>.</summary>
    public void SetDelegate<TListener>(TListener listener, SdkDispatchTable<TListener> table) =>
        Call("setDelegate", new SdkCallbackProxy<TListener>(listener, table));

    private JavaClass? Class(string method)
    {
        JavaClass? javaClass = JavaClass.Find(JavaClassName);
        if (javaClass is null)
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, $" Unable to find {JavaClassName}: {method} is not called");
        return javaClass;
    }
}
