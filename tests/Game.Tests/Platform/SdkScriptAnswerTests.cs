/*
 * Runs Lua against the running game to check that SDK answers reach script listeners. A script
 * stores the answer in a global that it first sets to nil, adds its listener, and makes the
 * request last so that no answer can be missed. The C# side then waits on the host until the
 * global is set and checks the value.
 */
using Engine.Scripting;
using Veltrane.GameFramework.Tests.Script;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>SDK answers that the device utilities give, reaching the game's scripts in the running game.</summary>
[Collection("Engine")]
public sealed class SdkScriptAnswerTests : IDisposable
{
    private readonly ScriptApiFixture m_api = new();

    public void Dispose() => m_api.Dispose();

    private LuaRuntime State => m_api.State;

    [Fact]
    public void A_permission_request_of_a_script_is_answered_with_a_table_of_the_permissions()
    {
        State.DoString("""
            permission_result = nil
            OrbiskSdkDelegate.OnRequestPermissionResultEvent:AddListener(function(result) permission_result = result end)
            SDKHelper.RequestPermissions("android.permission.CAMERA")
            """);
        Assert.True(Engine.Tests.Assets.HostWait.Until(m_api.Game.Host, () => State.DoString("return permission_result ~= nil")[0] is true),
            "the permission answer did not reach the script");
        // The result must arrive as a real Lua table that can be indexed by permission name.
        Assert.Equal(["table", true], State.DoString("""return type(permission_result), permission_result["android.permission.CAMERA"]"""));
    }

    /// <summary>
    /// Expected values are doubles because Lua numbers reach C# as doubles here.
    /// </summary>
    [Theory]
    [InlineData("SDKHelper.LaunchPick()", "clipPhotoPathFailedEvent", 1001.0)]
    [InlineData("VTSdk.Instance:GetAppNotificationAuthorizationStatus()", "OnGetNotificationAuthorizationStatusEvent", 3.0)]
    public void Photo_picks_and_the_notification_status_are_answered_to_the_script(string call, string sinkEvent, double expected)
    {
        // The two events pass different things: a plain number, or an error object whose code must
        // be fetched. The listener reduces both to a number.
        State.DoString($$"""
            device_answer = nil
            OrbiskSdkDelegate.{{sinkEvent}}:AddListener(function(answer)
                device_answer = type(answer) == "number" and answer or answer:GetErrorCode()
            end)
            {{call}}
            """);
        Assert.True(Engine.Tests.Assets.HostWait.Until(m_api.Game.Host, () => State.DoString("return device_answer ~= nil")[0] is true),
            $"{sinkEvent} did not reach the script");
        Assert.Equal(expected, State.DoString("return device_answer")[0]);
    }
}
