/*
 * Sends analytics events and user properties to the Java wrapper and reads back the analytics id.
 * The first access to Instance creates the object and sends the graphics facts, which
 * GraphicsFacts builds from DeviceInfo and ToGraphicAPIVersion. A lock guards the shared instance
 * in both the getter and Reset.
 */
using Engine.Json;
using Engine.Platform;

namespace veltrane;

/// <summary>
/// The analytics service: events, user properties and the analytics id. Its first use also records the
/// device's graphics facts once, as properties set once.
/// </summary>
public sealed class VTThinkingGame
{
    private static readonly object locker = new();
    private static VTThinkingGame? instance;

    private VTThinkingGame()
    {
    }

    /// <summary>The graphics API families the analytics tell apart.</summary>
    public enum GraphicAPIVersion
    {
        /// <summary>
        /// The member names themselves are sent, since GraphicsFacts writes ToString(); renaming
        /// one changes the recorded value.
        /// </summary>
        OpenGLES3_0,
        OpenGLES3_1,
        OpenGLES3_2,
        Vulkan1_0,
        Vulkan1_1,
        Vulkan1_2,
        OpenGLES2_0,
        Metal,
        DirectX9,
        DirectX11_0,
        DirectX11_1,
        OpenGL,
        Other,
    }

    public static VTThinkingGame Instance
    {
        get
        {
            lock (locker)
            {
                if (instance is null)
                {
                    // The field is set before the facts are sent, so if sending throws, the next
                    // access returns this instance without another try. The lock is held during
                    // the send, so other threads wait for it.
                    instance = new VTThinkingGame();
                    instance.UserSet(VTUserTraceType.USER_SETONCE, GraphicsFacts());
                }
                return instance;
            }
        }
    }

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTThinkinggameWrapper");

    public void TraceEvent(string eventName, string paramsJson)
    {
        // Only the event name is checked; paramsJson goes through as given.
        if (!SdkFront.Refuses(eventName, " `eventName` must not be empty."))
            Wrapper.Call("traceEvent", eventName, paramsJson);
    }

    public void UserSet(VTUserTraceType type, string paramsJson)
    {
        if (!SdkFront.Refuses(paramsJson, " `paramsJson` must not be empty."))
            Wrapper.Call("userSet", (int)type, paramsJson);
    }

    public string GetDistinctId() => Wrapper.Call<string>("getDistinctId") ?? string.Empty;

    /// <summary>The API family from the graphics device type's name and its version text.</summary>
    public static GraphicAPIVersion ToGraphicAPIVersion(string deviceType, string version) => deviceType switch
    {
        "OpenGLES3" => Find(version, ("3.2", GraphicAPIVersion.OpenGLES3_2), ("3.1", GraphicAPIVersion.OpenGLES3_1), ("3.0", GraphicAPIVersion.OpenGLES3_0)),
        "OpenGLES2" => GraphicAPIVersion.OpenGLES2_0,
        "Metal" => GraphicAPIVersion.Metal,
        "Vulkan" => Find(version, ("1.0.", GraphicAPIVersion.Vulkan1_0), ("1.1.", GraphicAPIVersion.Vulkan1_1), ("1.2.", GraphicAPIVersion.Vulkan1_2)),
        "Direct3D11" => Find(version, ("level 11.0", GraphicAPIVersion.DirectX11_0), ("level 11.1", GraphicAPIVersion.DirectX11_1)),
        "OpenGLCore" => GraphicAPIVersion.OpenGL,
        _ => GraphicAPIVersion.Other,
    };

    /// <summary>
    /// The next access to Instance builds a new object and sends the graphics facts again.
    /// </summary>
    internal static void Reset()
    {
        lock (locker)
            instance = null;
    }

    /// <summary>
    /// The first marker found wins, so candidate order matters: for "OpenGLES3", a text holding
    /// both "3.2" and "3.1" gives OpenGLES3_2. When none is found, as with "Vulkan 1.3.0", the
    /// result is Other.
    /// </summary>
    private static GraphicAPIVersion Find(string version, params (string Marker, GraphicAPIVersion Api)[] candidates)
    {
        foreach ((string marker, GraphicAPIVersion api) in candidates)
        {
            if (version.Contains(marker, StringComparison.Ordinal))
                return api;
        }
        return GraphicAPIVersion.Other;
    }

    private static string GraphicsFacts() => JsonText.Object(writer =>
    {
        writer.WriteNumber("vt__graphics_shader_level", DeviceInfo.GraphicsShaderLevel);
        writer.WriteString("vt__graphics_device_type", DeviceInfo.GraphicsDeviceType);
        writer.WriteString("vt__graphics_api_version", ToGraphicAPIVersion(DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion).ToString());
        writer.WriteBoolean("vt__graphics_ASTC_RGBA_4x4", DeviceInfo.SupportsAstcRgba4x4);
    });
}
