/*
 * Checks how SDK texts and raw values become typed records and enum values, and how some of them
 * are written back. The tests call static readers directly, with no engine, frame or shared state,
 * so their order does not matter. Much of the data covers fallbacks: depending on the reader, bad
 * input gives a default code, null, a shorter list or a catch-all enum value, and an exception
 * would fail the test.
 */
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

public sealed class SdkRecordTests
{
    /// <summary>
    /// The code falls back to 9999 when the text is not JSON, is not an object, lacks errorCode or
    /// holds it as a string. An extra that is not a string reads as empty without harming the code.
    /// The last row shows that extra is looked up as a member: the same word inside another value
    /// is not picked up.
    /// </summary>
    [Theory]
    [InlineData("{\"errorCode\": 12, \"extra\": \"x\"}", 12L, "x")]
    [InlineData("{\"code\": 12}", 9999L, "")]
    [InlineData("[12]", 9999L, "")]
    [InlineData("not json", 9999L, "")]
    [InlineData("{\"errorCode\": \"12\"}", 9999L, "")]
    [InlineData("{\"errorCode\": 7, \"extra\": 5}", 7L, "")]
    [InlineData("{\"errorCode\": 7, \"note\": \"the word \\\"extra\\\" in a value\"}", 7L, "")]
    public void Error_texts_read_their_code_and_extra(string text, long code, string extra)
    {
        VTError error = VTError.FromMessage(text);
        Assert.Equal(code, error.GetErrorCode());
        Assert.Equal(extra, error.GetExtra());
    }

    [Fact]
    public void The_payment_part_of_an_error_is_read_from_its_object_text_and_a_malformed_one_keeps_the_code()
    {
        // The payment part is a string that holds JSON, not a nested object, so it is parsed in a
        // second pass.
        VTError error = VTError.FromMessage("{\"errorCode\": 3, \"paymentError\": \"{\\\"product_id\\\": \\\"p\\\", \\\"through_cargo\\\": \\\"c\\\"}\"}");
        Assert.Equal("p", error.GetPaymentError()!.ErrorProductId);
        Assert.Equal("c", error.GetPaymentError()!.ErrorThroughCargo);

        // A failure in that second pass costs the payment part alone; the outer code 3 survives.
        VTError malformed = VTError.FromMessage("{\"errorCode\": 3, \"paymentError\": \"{not json\"}");
        Assert.Equal(3, malformed.GetErrorCode());
        Assert.Null(malformed.GetPaymentError());
    }

    [Fact]
    public void An_error_writes_its_code_payment_part_and_extra()
    {
        var error = VTError.E(5);
        error.paymentError = VTPaymentError.E("p", "c", "o");
        error.extra = "why";
        // The payment part is written as a string again, but under other names than those read:
        // productId and ErrorThroughCargo here, product_id and through_cargo on input. Written
        // text therefore cannot be assumed to read back.
        Assert.Equal(
            "{\"errorCode\":5,\"paymentError\":\"{\\\"productId\\\":\\\"p\\\",\\\"ErrorThroughCargo\\\":\\\"c\\\",\\\"ErrorProviderOrderId\\\":\\\"o\\\"}\",\"extra\":\"why\"}",
            error.ToJsonString());
    }

    [Fact]
    public void A_session_without_account_type_is_express_and_one_without_a_key_is_none()
    {
        // The expiry is 2^53 + 1, which a double cannot hold exactly, so it survives only if the
        // number is read as a 64-bit integer.
        VTSession session = VTSession.FromMessage("{\"obid\": \"42\", \"session_key\": \"k\", \"expire_on\": 9007199254740993, \"email\": \"a@b\"}")!;
        Assert.Equal(VTAccountType.OBAccountTypeExpress, session.GetAccountType());
        Assert.Equal(("42", "k", 9007199254740993L, "a@b"), (session.GetObid(), session.GetSessionKey(), session.GetExpireOn(), session.GetEmail()));
        // The missing account type is written as express and the missing mobile as an empty
        // string, not left out.
        Assert.Equal("{\"account_type\":\"express\",\"obid\":\"42\",\"session_key\":\"k\",\"expire_on\":9007199254740993,\"mobile\":\"\",\"email\":\"a@b\"}", session.ToJsonString());

        // A session needs its key: an obid alone gives null, just as unreadable text does.
        Assert.Null(VTSession.FromMessage("{\"obid\": \"42\"}"));
        Assert.Null(VTSession.FromMessage("garbage"));
    }

    /// <summary>
    /// Several spellings share one type, such as FB and fb-business. A name that is not recognised
    /// gives NotSpecified, not an error.
    /// </summary>
    [Theory]
    [InlineData("FB", VTAccountType.OBAccountTypeFacebook)]
    [InlineData("fb-business", VTAccountType.OBAccountTypeFacebook)]
    [InlineData("GC", VTAccountType.OBAccountTypeGameCenter)]
    [InlineData("huawei", VTAccountType.OBAccountTypeHuawei)]
    [InlineData("twitter", VTAccountType.OBAccountTypeNotSpecified)]
    [InlineData("", VTAccountType.OBAccountTypeNotSpecified)]
    public void Account_type_names_read_in_any_case(string name, VTAccountType type) =>
        Assert.Equal(type, VTAccountTypeUtils.FromString(name));

    /// <summary>
    /// Writing is not the inverse of reading: Twitter, NotSpecified and Unknown all become
    /// "unknown", so the distinction is lost once written.
    /// </summary>
    [Theory]
    [InlineData(VTAccountType.OBAccountTypeFacebook, "facebook")]
    [InlineData(VTAccountType.OBAccountTypeCache, "cache")]
    [InlineData(VTAccountType.OBAccountTypeTwitter, "unknown")]
    [InlineData(VTAccountType.OBAccountTypeNotSpecified, "unknown")]
    [InlineData(VTAccountType.OBAccountTypeUnknown, "unknown")]
    public void Account_types_write_their_names(VTAccountType type, string name) =>
        Assert.Equal(name, VTAccountTypeUtils.ToString(type));

    [Fact]
    public void A_store_entry_that_cannot_be_read_is_skipped()
    {
        // The middle entry has nothing but its id and is dropped, yet the one after it is still
        // read. The first entry lacks just a description, which is not fatal and gets a
        // placeholder text.
        const string list = "[{\"productId\": \"gem\", \"title\": \"Gems\", \"price_currency_code\": \"EUR\", \"price\": \"0,99 €\", \"price_amount_micros\": 990000}," +
                            "{\"productId\": \"broken\"}," +
                            "{\"productId\": \"gold\", \"title\": \"Gold\", \"description\": \"a pile\", \"price_currency_code\": \"USD\", \"price\": \"$1\", \"price_amount_micros\": 1000000}]";
        List<VTProduct> products = VTProduct.FromGoogleIabMessage(list);
        Assert.Equal(["gem", "gold"], products.Select(p => p.ProductId));
        Assert.Equal("null-description", products[0].Description);
        // The numeric price comes from price_amount_micros, not from the localized text "0,99 €".
        Assert.Equal(990000, products[0].Price);
        Assert.Empty(VTProduct.FromGoogleIabMessage("[]"));
    }

    [Fact]
    public void Amazon_subscriptions_carry_no_price()
    {
        List<VTProduct> products = VTProduct.FromAmazonIapMessage(
            "[{\"sku\": \"vip\", \"title\": \"VIP\", \"description\": \"d\", \"smallIconUrl\": \"i\", \"productType\": \"SUBSCRIPTION\"}]");
        // The id is taken from sku and the icon from smallIconUrl; the absent price reads as an
        // empty string.
        Assert.Equal(("vip", "", "i"), (products[0].ProductId, products[0].FormattedPrice, products[0].Icon));
    }

    /// <summary>
    /// Unlike the store list, reading stops at the first bad entry: "b" has no create_ts, so "c" is
    /// lost although it is complete, and "a" is kept.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("[]", new string[0])]
    [InlineData("[{\"product_id\": \"a\", \"create_ts\": 1}, {\"product_id\": \"b\"}, {\"product_id\": \"c\", \"create_ts\": 3}]", new[] { "a" })]
    public void Subscriptions_keep_the_entries_read_before_a_fault(string text, string[] ids) =>
        Assert.Equal(ids, VTSubscriptProduct.FromIabMessage(text).Select(p => p.productId));

    [Fact]
    public void Bound_accounts_come_from_every_key_of_every_element()
    {
        var detail = (List<object?>)Engine.Json.JsonTree.Parse(
            "[{\"facebook\": {\"social_id\": \"f1\", \"nick_name\": \"Ann\"}, \"google\": {\"social_id\": \"g1\"}}, {\"vk\": {}}]")!;
        List<VTSocialInfo> infos = VTSocialInfo.FromMessages(detail)!;
        // The first element has two keys and yields two accounts, so three come from two elements.
        // The key names the account type, and missing ids or names become empty strings.
        Assert.Equal(
            [(VTAccountType.OBAccountTypeFacebook, "f1", "Ann"), (VTAccountType.OBAccountTypeGoogle, "g1", ""), (VTAccountType.OBAccountTypeVK, "", "")],
            infos.Select(i => (i.AccountType, i.SnsId, i.SnsName)));
        // An element that is not an object makes the whole result null, not an empty list.
        Assert.Null(VTSocialInfo.FromMessages([(object?)"not an object"]));
    }

    /// <summary>
    /// The device type picks the family and the version text refines it. Metal and OpenGLCore are
    /// settled by the type, while a version without its own value, such as Vulkan 1.3, becomes
    /// Other. For Direct3D11 the bracketed level 11.1 decides, not the leading 11.0.
    /// </summary>
    [Theory]
    [InlineData("OpenGLES3", "OpenGL ES 3.2 v1", VTThinkingGame.GraphicAPIVersion.OpenGLES3_2)]
    [InlineData("OpenGLES3", "OpenGL ES 3.0", VTThinkingGame.GraphicAPIVersion.OpenGLES3_0)]
    [InlineData("OpenGLES3", "OpenGL ES 4", VTThinkingGame.GraphicAPIVersion.Other)]
    [InlineData("OpenGLES2", "OpenGL ES 2.0", VTThinkingGame.GraphicAPIVersion.OpenGLES2_0)]
    [InlineData("Vulkan", "Vulkan 1.1.128", VTThinkingGame.GraphicAPIVersion.Vulkan1_1)]
    [InlineData("Vulkan", "Vulkan 1.3.0", VTThinkingGame.GraphicAPIVersion.Other)]
    [InlineData("Direct3D11", "Direct3D 11.0 [level 11.1]", VTThinkingGame.GraphicAPIVersion.DirectX11_1)]
    [InlineData("Metal", "", VTThinkingGame.GraphicAPIVersion.Metal)]
    [InlineData("OpenGLCore", "3.3.0 Mesa", VTThinkingGame.GraphicAPIVersion.OpenGL)]
    [InlineData("Direct3D9", "9", VTThinkingGame.GraphicAPIVersion.Other)]
    public void The_graphics_API_family_comes_from_the_device_type_and_version(string type, string version, VTThinkingGame.GraphicAPIVersion api) =>
        Assert.Equal(api, VTThinkingGame.ToGraphicAPIVersion(type, version));

    /// <summary>
    /// Zero is a real value, None; values outside the known ones, such as 7 and -1, become Unknown.
    /// </summary>
    [Theory]
    [InlineData(0, VTNetworkType.VTNetworkTypeNone)]
    [InlineData(5, VTNetworkType.VTNetworkTypeWWAN5G)]
    [InlineData(7, VTNetworkType.VTNetworkTypeUnknown)]
    [InlineData(-1, VTNetworkType.VTNetworkTypeUnknown)]
    public void Unknown_network_types_become_unknown(int value, VTNetworkType type) => Assert.Equal(type, VTSdkUtils.ToNetworkType(value));

    /// <summary>
    /// Matching is case-sensitive, unlike account type names: zh_cn gives SimplifiedChinese, but
    /// ZH_CN falls through to English as an unknown code does.
    /// </summary>
    [Theory]
    [InlineData("zh_tw", VTLanguage.TraditionalChinese)]
    [InlineData("zh_cn", VTLanguage.SimplifiedChinese)]
    [InlineData("ZH_CN", VTLanguage.English)]
    [InlineData("arab", VTLanguage.Arabic)]
    [InlineData("en", VTLanguage.English)]
    [InlineData("xx", VTLanguage.English)]
    public void Game_languages_map_to_SDK_languages_exactly(string code, VTLanguage language) =>
        Assert.Equal(language, SDKHelper.GetSDKLanguageEnum(code));
}
