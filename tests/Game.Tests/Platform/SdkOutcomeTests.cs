/*
 * Turns each SDK answer into a short text in m_answers, so that a whole flow can be checked by
 * comparing lists. The constructor adds the listeners and sets the delegates; a test then writes
 * the outcome file, calls a front or SDKHelper and passes the expected texts to AssertAnswers,
 * which steps frames, compares and empties the list for the next round. Some tests write the file
 * again halfway, and the calls after that follow the new content.
 */
using Engine;
using Veltrane.GameFramework.Tests.Core;
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

/// <summary>
/// The desktop stand-in's outcomes chosen in "sdk/outcomes.json", driving the game's purchase, subscription, share,
/// social login and binding flows through the fronts and sinks to the answers the game handles.
/// </summary>
[Collection("Engine")]
public sealed class SdkOutcomeTests : IDisposable
{
    private readonly CoreEngine m_engine = new();
    private readonly List<string> m_answers = new();
    private readonly List<string> m_log = new();

    public SdkOutcomeTests()
    {
        EngineLog.MessageReceived += OnLog;
        // A successful purchase raises three events, in this order: the order id, the purchase,
        // and the purchase with its order id. One Buy therefore adds three entries, while a failed
        // one adds a single "failed" entry.
        OrbiskPaymentDelegate.OnCreateOrderIdCompleteEvent.AddListener((product, order, cargo) => m_answers.Add($"order {product} {order} {cargo}"));
        OrbiskPaymentDelegate.OnPurchaseSuccessEvent.AddListener((product, cargo) => m_answers.Add($"bought {product} {cargo}"));
        OrbiskPaymentDelegate.OnPurchaseSuccessWithOrderIdEvent.AddListener((product, order) => m_answers.Add($"bought {product} as {order}"));
        // GetPaymentError() may give null, in which case the product and cargo are left blank in
        // the text and the listener does not throw.
        OrbiskPaymentDelegate.OnPurchaseErrorEvent.AddListener(e => m_answers.Add(
            $"failed {e.ErrorCode} {e.GetPaymentError()?.ErrorProductId} {e.GetPaymentError()?.ErrorThroughCargo}"));
        OrbiskPaymentDelegate.OnGetThroughCargoWithProviderIdSuccessEvent.AddListener((cargo, product) => m_answers.Add($"cargo {cargo} of {product}"));
        // An empty list gives "subscribed " with its trailing space, which is how a test tells
        // "none ongoing" from no answer at all.
        OrbiskPaymentDelegate.OnCheckOngoingSubscriptOrdersEvent.AddListener(list => m_answers.Add("subscribed " + string.Join(",", list.Select(s => s.productId))));
        VTFacebookDelegate.OnShareSuccessEvent.AddListener(post => m_answers.Add($"shared {post}"));
        VTFacebookDelegate.OnShareErrorEvent.AddListener(e => m_answers.Add($"share failed {e.ErrorCode}"));
        // A session without a social network leaves the last part empty, so an express login ends
        // in a space.
        OrbiskAccountDelegate.OnLoginSuccessEvent.AddListener(s => m_answers.Add($"login {s!.AccountType} {s.SnsPlatform}"));
        OrbiskAccountDelegate.OnLoginErrorEvent.AddListener(e => m_answers.Add($"login failed {e.ErrorCode}"));
        OrbiskAccountDelegate.OnBindAccountSuccessEvent.AddListener(s => m_answers.Add($"bound {s!.AccountType}"));
        OrbiskAccountDelegate.OnBindAccountErrorEvent.AddListener(e => m_answers.Add($"bind failed {e.ErrorCode}"));
        OrbiskAccountDelegate.OnBindOrLoginSuccessEvent.AddListener((isBind, s) => m_answers.Add($"bound or logged in {isBind} {s!.AccountType}"));
        OrbiskAccountDelegate.OnGetBindInfoSuccessEvent.AddListener((_, detail, _) =>
            m_answers.Add("bind info " + string.Join(",", detail!.Select(d => $"{d.AccountType}:{d.SnsName}"))));
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTFacebook.Instance.SetDelegate(VTFacebookDelegate.Instance);
        VTAccount.Instance.SetDelegate(OrbiskAccountDelegate.Instance);
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace) => m_log.Add(message);

    /// <summary>
    /// Pairs the file's text with the answers to one purchase. "cancel" gives error 1002, and a
    /// number such as 4007 is passed on as the error code itself. "pending" creates the order and
    /// stops there. Without a file, or with one that only has a "share" area, the purchase keeps
    /// its default, error 1001.
    /// </summary>
    public static TheoryData<string?, string[]> Purchases => new()
    {
        {
            """{"purchase": {"outcome": "success", "order_ids": ["GPA.3301"]}}""",
            ["order gem GPA.3301 cargo-1", "bought gem cargo-1", "bought gem as GPA.3301"]
        },
        { """{"purchase": {"outcome": "cancel"}}""", ["failed 1002 gem cargo-1"] },
        { """{"purchase": {"outcome": 4007}}""", ["failed 4007 gem cargo-1"] },
        { """{"purchase": {"outcome": "pending", "order_ids": ["GPA.3302"]}}""", ["order gem GPA.3302 cargo-1"] },
        { null, ["failed 1001 gem cargo-1"] },
        { """{"share": {"outcome": "success"}}""", ["failed 1001 gem cargo-1"] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_ends_as_the_outcome_file_says(string? outcomes, string[] answers)
    {
        WriteOutcomes(outcomes);
        // Purchases count as possible whenever the file has a "purchase" area, whatever its
        // outcome: a cancelling one gives true, while no file or a "share" area alone gives false.
        Assert.Equal(outcomes is not null && outcomes.Contains("purchase", StringComparison.Ordinal), VTPayment.Instance.CanMakePurchases());
        VTPayment.Instance.Buy("gem", "cargo-1");
        AssertAnswers(answers);
    }

    [Fact]
    public void A_pending_purchase_is_bought_when_the_game_completes_its_unfinished_orders_and_its_cargo_is_found_by_its_order()
    {
        WriteOutcomes("""{"purchase": {"outcome": "pending", "order_ids": ["GPA.1"]}}""");
        VTPayment.Instance.Buy("gem", "cargo-1");
        AssertAnswers(["order gem GPA.1 cargo-1"]);
        Assert.Contains("[vt] purchase of gem is pending (outcomes.json)", m_log);

        // Completing turns the pending order into a purchase with the cargo given to Buy. The
        // lookup by "GPA.1" then gives back that cargo and its product.
        VTPayment.Instance.TryCompleteUnPayOrder();
        VTPayment.Instance.RequestGetThroughCargoWithProviderOrderId("GPA.1");
        AssertAnswers(["bought gem cargo-1", "bought gem as GPA.1", "cargo cargo-1 of gem"]);
        // The order was completed above, so this second call has nothing to finish and adds no
        // answer.
        VTPayment.Instance.TryCompleteUnPayOrder();
        m_engine.Host.StepFrames(3);
        Assert.Empty(m_answers);
    }

    [Fact]
    public void Order_ids_are_taken_in_turn_and_made_up_once_they_run_out()
    {
        // One id for two purchases: the first takes "GPA.1", the second gets "DESKTOP." and 16
        // hexadecimal digits. At three answers each, the second purchase begins at index 3.
        WriteOutcomes("""{"purchase": {"outcome": "success", "order_ids": ["GPA.1"]}}""");
        VTPayment.Instance.Buy("gem", "a");
        VTPayment.Instance.Buy("gem", "b");
        Assert.True(m_engine.StepUntil(() => m_answers.Count == 6));
        Assert.Equal("order gem GPA.1 a", m_answers[0]);
        Assert.Matches("^order gem DESKTOP\\.[0-9A-F]{16} b$", m_answers[3]);
    }

    [Fact]
    public void A_bought_subscription_follows_its_own_outcome_and_is_reported_ongoing_from_then_on()
    {
        WriteOutcomes("""{"subscription": {"outcome": "success", "products": ["vip_month"], "order_ids": ["x"]}}""");
        // A "subscription" area alone is enough for purchases to be possible.
        Assert.True(VTPayment.Instance.CanMakePurchases());
        // The areas now disagree on purpose: "vip_month" is listed under products and follows the
        // subscription's success, while "gem" follows the purchase's cancel.
        WriteOutcomes("""{"purchase": {"outcome": "cancel"}, "subscription": {"outcome": "success", "products": ["vip_month"], "order_ids": ["x"]}}""");
        VTPayment.Instance.checkOngoingSubscriptOrders();
        AssertAnswers(["subscribed "]);

        VTPayment.Instance.Buy("vip_month", "c");
        VTPayment.Instance.Buy("gem", "c");
        // Three answers for the subscription and one for the failed "gem" make 4.
        Assert.True(m_engine.StepUntil(() => m_answers.Count == 4));
        // The subscription's order id is made up even though its area lists "x" in order_ids.
        Assert.Matches("^order vip_month DESKTOP\\.[0-9A-F]{16} c$", m_answers[0]);
        // The "bought vip_month as ..." entry holds the made-up id, so it is filtered out before
        // the comparison.
        Assert.Equal(["bought vip_month c", "failed 1002 gem c"], m_answers.Skip(1).Where(a => !a.Contains(" as ", StringComparison.Ordinal)));
        // Emptied by hand, because this round was not checked through AssertAnswers, which would
        // have done it.
        m_answers.Clear();

        VTPayment.Instance.checkOngoingSubscriptOrders();
        AssertAnswers(["subscribed vip_month"]);
    }

    /// <summary>
    /// Each row covers two shares, a link and an image, so an answer comes twice; the post numbers
    /// run on from one to the other.
    /// </summary>
    [Theory]
    [InlineData("""{"share": {"outcome": "success"}}""", new[] { "shared desktop-post-1", "shared desktop-post-2" })]
    [InlineData("""{"share": {"outcome": "cancel"}}""", new[] { "share failed 1002", "share failed 1002" })]
    [InlineData("""{"share": {"outcome": "pending"}}""", new string[0])]
    [InlineData(null, new[] { "share failed 1001", "share failed 1001" })]
    public void Shares_end_as_the_outcome_file_says(string? outcomes, string[] answers)
    {
        WriteOutcomes(outcomes);
        VTFacebook.Instance.ShareLink("https://example.com/");
        SDKHelper.ShareImage2Facebook("/tmp/shot.png", "title", "text");
        AssertAnswers(answers);
    }

    /// <summary>
    /// An express login succeeds without a file, whereas a Facebook one needs the "social_login"
    /// area and otherwise fails with 1001. Twitter and email fail with 1001 even when that area
    /// says success, so the outcome does not apply to them. The last part of a successful answer is
    /// the network's name, such as "google".
    /// </summary>
    public static TheoryData<string?, VTAccountType, string[]> Logins => new()
    {
        { null, VTAccountType.OBAccountTypeExpress, ["login OBAccountTypeExpress "] },
        { null, VTAccountType.OBAccountTypeFacebook, ["login failed 1001"] },
        { """{"social_login": {"outcome": "success"}}""", VTAccountType.OBAccountTypeFacebook, ["login OBAccountTypeFacebook facebook"] },
        { """{"social_login": {"outcome": "success"}}""", VTAccountType.OBAccountTypeGoogle, ["login OBAccountTypeGoogle google"] },
        { """{"social_login": {"outcome": "cancel"}}""", VTAccountType.OBAccountTypeApple, ["login failed 1002"] },
        { """{"social_login": {"outcome": 4001}}""", VTAccountType.OBAccountTypeHuawei, ["login failed 4001"] },
        { """{"social_login": {"outcome": "pending"}}""", VTAccountType.OBAccountTypeFacebook, [] },
        { """{"social_login": {"outcome": "success"}}""", VTAccountType.OBAccountTypeTwitter, ["login failed 1001"] },
        { """{"social_login": {"outcome": "success"}}""", VTAccountType.OBAccountTypeEmail, ["login failed 1001"] },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void A_login_answers_a_session_of_the_type_asked_for(string? outcomes, VTAccountType type, string[] answers)
    {
        WriteOutcomes(outcomes);
        SDKHelper.SdkLogin(type);
        AssertAnswers(answers);
    }

    [Fact]
    public void A_cached_login_after_a_social_one_is_that_social_account_and_it_is_bound()
    {
        WriteOutcomes("""{"social_login": {"outcome": "success"}}""");
        SDKHelper.SdkLogin(VTAccountType.OBAccountTypeFacebook);
        AssertAnswers(["login OBAccountTypeFacebook facebook"]);

        // No type is given here, yet the answer is the Facebook session from before. No bind call
        // was made either, so it is the social login itself that put the account into the bind
        // information.
        SDKHelper.SDKLogin();
        SDKHelper.SDKGetBindInfo();
        AssertAnswers(["login OBAccountTypeFacebook facebook", "bind info OBAccountTypeFacebook:Desktop player"]);
        Assert.True(VTAccount.Instance.IsUserLoggedIn());
    }

    [Fact]
    public void Binding_ends_as_the_outcome_file_says_and_a_bound_network_is_in_the_bind_information()
    {
        WriteOutcomes("""{"bind": {"outcome": "cancel"}}""");
        SDKHelper.SDKBindAccount(VTAccountType.OBAccountTypeGoogle);
        AssertAnswers(["bind failed 1002"]);

        WriteOutcomes("""{"bind": {"outcome": "success"}}""");
        SDKHelper.SDKBindAccount(VTAccountType.OBAccountTypeGoogle);
        // With a user not yet bound to Facebook this binds and does not log in, hence True in the
        // answer. The bind information then lists the networks in the order they were bound.
        SDKHelper.SDKBindOrLogin(VTAccountType.OBAccountTypeFacebook);
        SDKHelper.SDKGetBindInfo();
        AssertAnswers(["bound OBAccountTypeGoogle", "bound or logged in True OBAccountTypeFacebook",
            "bind info OBAccountTypeGoogle:Desktop player,OBAccountTypeFacebook:Desktop player"]);

        // The file still says success, but a mobile account is not bound through it and fails with
        // 1001.
        SDKHelper.SDKBindAccount(VTAccountType.OBAccountTypeMobile);
        AssertAnswers(["bind failed 1001"]);
    }

    /// <summary>
    /// The rows break the file in four ways: an area that is not an object, an unknown outcome
    /// word, an unknown area name, and JSON cut off midway. In each case the purchase ends with
    /// 1001, just as it does without a file.
    /// </summary>
    [Theory]
    [InlineData("""{"purchase": "success"}""", "\"purchase\" must be an object with an \"outcome\"")]
    [InlineData("""{"purchase": {"outcome": "maybe"}}""", "the outcome of \"purchase\" must be")]
    [InlineData("""{"purchases": {"outcome": "success"}}""", "\"purchases\" is not an area")]
    [InlineData("""{"purchase": """, "it is not a JSON object")]
    public void An_outcome_file_that_cannot_be_read_is_logged_and_the_purchase_keeps_its_default(string outcomes, string problem)
    {
        WriteOutcomes(outcomes);
        VTPayment.Instance.Buy("gem", "cargo-1");
        AssertAnswers(["failed 1001 gem cargo-1"]);
        // Both conditions are put to the same line, so the problem has to be named in the message
        // that carries the prefix.
        Assert.Contains(m_log, line => line.StartsWith("SDK stand-in: ", StringComparison.Ordinal) && line.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the outcome file, or deletes it for null. The folder is created first in both
    /// cases, because File.Delete accepts a missing file but throws when the folder is missing.
    /// </summary>
    private void WriteOutcomes(string? text)
    {
        string path = Path.Combine(m_engine.DataFolder, "sdk", "outcomes.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (text is null)
            File.Delete(path);
        else
            File.WriteAllText(path, text);
    }

    /// <summary>The answers arrive, in order, and no more come for a few frames after; then they are forgotten.</summary>
    private void AssertAnswers(string[] expected)
    {
        // Waiting for at least the expected number lets surplus answers through to the comparison,
        // where they fail. With an empty list the wait ends at once, and the frames below are what
        // proves the silence.
        Assert.True(m_engine.StepUntil(() => m_answers.Count >= expected.Length), $"answers so far: {string.Join(" | ", m_answers)}");
        m_engine.Host.StepFrames(3);
        // The pause gives an answer produced outside the frames time to arrive, and the three
        // frames after it deliver it before the comparison.
        Thread.Sleep(20);
        m_engine.Host.StepFrames(3);
        Assert.Equal(expected, m_answers);
        // Emptied so that the next round in the same test is compared with its own answers alone.
        m_answers.Clear();
    }
}
