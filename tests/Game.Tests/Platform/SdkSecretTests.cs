using System.Text.Json;
using Engine;
using Engine.Storage;
using Engine.Platform.Java;
using Veltrane.GameFramework.Tests.Core;
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>
/// Every secret-named member the SDK's texts carry, sent down every path that writes SDK texts to the log: the
/// secret reaches neither a log line nor the log file, and the path's own line shows the mask in its place.
/// </summary>
[Collection("Engine")]
public sealed class SdkSecretTests : IDisposable
{
    private readonly CoreEngine m_engine = new();
    private readonly List<string> m_log = new();

    public SdkSecretTests()
    {
        EngineLog.MessageReceived += OnLog;
        _ = VTSdk.Instance;
        m_engine.Host.Step();
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace) => m_log.Add(message);

    /// <summary>The secret-named members of the SDK's texts: sessions, social profiles, push registration, store receipts, mobile forms.</summary>
    private static readonly string[] s_secretMembers =
        ["session_key", "sns_access_token", "access_token", "pushToken", "purchaseData", "signature", "receipt", "password", "app_secret", "api_key"];

    /// <summary>Each path: how a secret is sent down it, and the start of the line that path logs.</summary>
    private static readonly Dictionary<string, (Action<string, string> Send, string[] Lines)> s_paths = new()
    {
        // A member of the answer itself: the proxy's line on the Java thread and the dispatch line on the main thread.
        ["answer member"] = ((member, secret) => Core().onCommonResult(Object(
            ("callback_function_name", "OnSdkPushRegisterReadyMessage"), ("isRegister", true), ("pushToken", "push"), (member, secret))),
            ["[vt] synMainThread VTSdkAndroid action in：", "[vt] onCommonResult:"]),
        // A session text with white space before it, inside a login answer.
        ["session text"] = ((member, secret) => Account().onCommonResult(Object(
            ("callback_function_name", "OnLoginSuccess"),
            ("session", "\n  " + Object(("obid", "7"), ("session_key", "k"), (member, secret))))),
            ["[vt] synMainThread VTSdkAndroid action in：", "[vt] onCommonResult:"]),
        // An error text (its own line as it is read), with the secret beside the code and inside its extra text.
        ["error text"] = ((member, secret) => Account().onCommonResult(Object(
            ("callback_function_name", "OnLoginError"),
            ("error", Object(("errorCode", 5L), (member, secret), ("extra", " " + Object((member, secret))))))),
            ["[vt] VTError message: "]),
        // The photo sink logs the error it passes on.
        ["photo error"] = ((member, secret) => Core().onCommonResult(Object(
            ("callback_function_name", "clipPhotoPathFailed"),
            ("error", Object(("errorCode", 12L), ("extra", Object((member, secret))))))),
            ["LogErrorWithoutPanel --Sdk-- clipPhotoPathFailed:"]),
        // A configuration parameter named like a secret.
        ["config parameter"] = ((member, secret) => VTSdk.Instance.setConfigParams(member, secret), ["[vt] setConfigParams: key-"]),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string member in s_secretMembers)
            foreach (string path in s_paths.Keys)
                cases.Add(member, path);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_secret_member_is_masked_on_every_logging_path(string member, string path)
    {
        string secret = $"S3CRET-{member}-{path.Replace(' ', '-')}";
        (Action<string, string> send, string[] lines) = s_paths[path];
        send(member, secret);
        m_engine.Host.Step();

        Assert.DoesNotContain(m_log, line => line.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(AppFolders.Log, EngineLog.FileName)), StringComparison.Ordinal);
        foreach (string start in lines)
            Assert.Contains(m_log, line => line.Contains(start, StringComparison.Ordinal) && line.Contains(SdkSecrets.Mask, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"session_key\":\"S3CRET\"")]
    [InlineData("  [\"S3CRET\", {\"token\": ")]
    public void A_member_text_that_starts_like_JSON_but_does_not_read_is_shown_only_by_its_length(string broken)
    {
        Account().onCommonResult(Object(("callback_function_name", "OnLoginSuccess"), ("session", broken)));
        m_engine.Host.Step();
        Assert.DoesNotContain(m_log, line => line.Contains("S3CRET", StringComparison.Ordinal));
        Assert.Contains(m_log, line => line.StartsWith("[vt] onCommonResult:", StringComparison.Ordinal)
            && line.Contains($"(not JSON, {broken.Length} characters)", StringComparison.Ordinal));
    }

    [Fact]
    public void Members_that_are_not_secrets_are_logged_as_they_are()
    {
        Core().onCommonResult(Object(("callback_function_name", "OnQueryDeviceLevelSuccess"), ("query_result", "{\"level\":3}"), ("keyboard_height", 0L)));
        m_engine.Host.Step();
        // "keyboard_height" holds the word "key": masking by word keeps a false alarm, never a leak.
        Assert.Contains(m_log, line => line ==
            """[vt] onCommonResult:{"callback_function_name":"OnQueryDeviceLevelSuccess","query_result":"{\"level\":3}","keyboard_height":"***"}""");
    }

    private static IJavaCallback Core() => new SdkCallbackProxy<VTSdk.IDelegate>(OrbiskSdkDelegate.Instance, VTSdk.Dispatch);

    private static IJavaCallback Account() => new SdkCallbackProxy<VTAccount.IDelegate>(OrbiskAccountDelegate.Instance, VTAccount.Dispatch);

    /// <summary>An object text of the members; a later member of the same name takes the place of an earlier one.</summary>
    private static string Object(params (string Name, object Value)[] members)
    {
        var tree = new Dictionary<string, object>();
        foreach ((string name, object value) in members)
            tree[name] = value;
        return JsonSerializer.Serialize(tree);
    }
}
