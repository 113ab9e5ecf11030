using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>How a flow of the desktop stand-in ends, as a developer chose it.</summary>
internal enum SdkOutcomeKind
{
    Success,
    Cancel,
    Pending,
    Error,
}

/// <summary>One area's chosen outcome; <see cref="ErrorCode"/> is the code of an <see cref="SdkOutcomeKind.Error"/>.</summary>
internal readonly record struct SdkOutcome(SdkOutcomeKind Kind, long ErrorCode = 0);

/// <summary>
/// The outcomes a developer chose for the stand-in's flows, from "outcomes.json" in the SDK's data folder, so
/// that every answer the game handles can be tried on the desktop. Each area is an object whose "outcome" is
/// "success", "cancel", "pending" or a whole number (an error of that code); purchases may list their
/// "order_ids" (taken in turn), subscriptions their "products". An area the file leaves out keeps the stand-in's
/// own answer (its error). The file is read at every request, so it can be changed while the client runs; what
/// cannot be read is logged and leaves the area to its default.
/// </summary>
internal sealed class SdkOutcomes
{
    public const string FileName = "outcomes.json";

    private static readonly string[] s_areas = ["purchase", "subscription", "share", "social_login", "bind"];

    private readonly Dictionary<string, SdkOutcome> m_outcomes = new(StringComparer.Ordinal);

    private SdkOutcomes()
    {
    }

    public SdkOutcome? Purchase => Of("purchase");

    public SdkOutcome? Subscription => Of("subscription");

    public SdkOutcome? Share => Of("share");

    public SdkOutcome? SocialLogin => Of("social_login");

    public SdkOutcome? Bind => Of("bind");

    /// <summary>The order ids purchases take in turn; once they run out, orders get made-up ids.</summary>
    public IReadOnlyList<string> OrderIds { get; private set; } = [];

    /// <summary>The products bought as subscriptions (their outcome is the subscription area's).</summary>
    public IReadOnlyList<string> SubscriptionProducts { get; private set; } = [];

    public static SdkOutcomes Read()
    {
        var outcomes = new SdkOutcomes();
        string? text = SdkDataFiles.Read(FileName);
        if (text is null)
            return outcomes;
        if (!JsonTree.TryParse(text, out object? tree) || tree is not Dictionary<string, object?> areas)
        {
            Warn("it is not a JSON object; every area keeps the stand-in's own answers");
            return outcomes;
        }
        foreach ((string area, object? value) in areas)
        {
            if (!s_areas.Contains(area))
                Warn($"\"{area}\" is not an area (they are {string.Join(", ", s_areas)})");
            else if (value is not Dictionary<string, object?> members)
                Warn($"\"{area}\" must be an object with an \"outcome\"");
            else
                outcomes.ReadArea(area, members);
        }
        return outcomes;
    }

    private void ReadArea(string area, Dictionary<string, object?> members)
    {
        SdkOutcome? outcome = members.GetValueOrDefault("outcome") switch
        {
            "success" => new SdkOutcome(SdkOutcomeKind.Success),
            "cancel" => new SdkOutcome(SdkOutcomeKind.Cancel),
            "pending" => new SdkOutcome(SdkOutcomeKind.Pending),
            long code => new SdkOutcome(SdkOutcomeKind.Error, code),
            _ => null,
        };
        if (outcome is null)
        {
            Warn($"the outcome of \"{area}\" must be \"success\", \"cancel\", \"pending\" or a whole error code; it keeps its default");
            return;
        }
        m_outcomes[area] = outcome.Value;
        if (area == "purchase")
            OrderIds = Texts(members, area, "order_ids");
        else if (area == "subscription")
            SubscriptionProducts = Texts(members, area, "products");
    }

    private SdkOutcome? Of(string area) => m_outcomes.TryGetValue(area, out SdkOutcome outcome) ? outcome : null;

    private static string[] Texts(Dictionary<string, object?> members, string area, string key)
    {
        if (!members.TryGetValue(key, out object? value))
            return [];
        if (value is List<object?> items && items.All(item => item is string { Length: > 0 }))
            return [.. items.Cast<string>()];
        Warn($"\"{area}\".\"{key}\" must be a list of texts; it is left out");
        return [];
    }

    private static void Warn(string problem) => EngineLog.Warning($"SDK stand-in: {SdkDataFiles.PathOf(FileName)}: {problem}");
}
