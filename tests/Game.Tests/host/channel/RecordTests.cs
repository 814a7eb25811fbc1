/*
 * Checks the JSON form of the records exchanged with channels: key names and order, defaults,
 * round trips, rejected input and the masking of secrets in logged text. Most tests call ToJson
 * and CreateFromJson directly, with no engine or SDK running. Key order is read back with
 * JsonDocument, so it is compared as written and not through the records' own reader.
 */
using System.Text.Json;
using Game;
using Vantor;

namespace Game.Tests.host.channel;

public sealed class RecordTests
{
    /// <summary>
    /// EnumerateObject yields properties in document order, which lets the caller check the order
    /// as well as the names. The names are copied to an array before the document is disposed.
    /// </summary>
    static string[] Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>
    /// Each row holds a record name for the failure text, a function that writes a fresh record,
    /// and the expected keys. This has to stay a property while UserInfoKeys is declared below it:
    /// a static field initializer here would run first and find that array null.
    /// </summary>
    public static TheoryData<string, Func<string>, string[]> Shapes => new()
    {
        { "LoginData", () => new LoginData().ToJson(), new[] { "accountId", "token", "userName", "error", "timeStamp", "customKeyArray", "customValueArray" } },
        { "MaiRequest", () => new MaiRequest().ToJson(), new[] { "orderId", "productId", "count", "moneyAmount", "currencyAmount", "productName", "productDescription", "currencyName", "type" } },
        { "MaiData", () => new MaiData().ToJson(), new[] { "sessionId", "timeStamp", "error", "request", "userData", "receipt", "orderID", "moneyAmount", "price", "currencyCode", "productId", "maiType" } },
        { "MaiResultVerifyData", () => new MaiResultVerifyData().ToJson(), new[] { "productId", "maiType", "transactionKey", "error", "result", "receipt", "orderId" } },
        { "UserInfo", () => new UserInfo().ToJson(), UserInfoKeys },
        { "MessageRequest", () => new MessageRequest().ToJson(), UserInfoKeys.Append("message").ToArray() },
        { "PlatInfo", () => new PlatInfo().ToJson(), new[] { "facebookShow", "moreBuyShow", "facebookEffectShow", "evalShow", "PlatInfoZoneId", "isPlatInfoReady", "webGLPlat" } },
        { "DialogRequest", () => new WebGLChannelAgent.DialogRequest().ToJson(), new[] { "title", "content", "confirmText", "cancelText", "showCancel" } },
        { "JSCallBackLoginData", () => new JSCallBackLoginData().ToJson(), new[] { "UID", "Token", "ChannelType", "username" } },
        { "LuaOrderInfo", () => new LuaOrderInfo().ToJson(), new[] { "uid", "username", "userRoleId", "userRoleName", "serverId", "userServer", "userLevel", "cpOrderNo", "amount", "subject", "desc", "callbackUrl", "extrasParams", "goodsId", "count", "quantifier", "createTime", "userRoleBalance", "vipLevel" } },
        { "RoleData", () => new RoleData().ToJson(), new[] { "uid", "username", "userRoleId", "userRoleName", "userRoleLevel", "gameRoleGender", "role_gender", "userRoleBalance", "vipLevel", "partyName", "roleCreateTime", "gameRolePower", "serverId", "serverName", "partyId", "partyRoleId", "partyRoleName", "professionId", "profession", "friendlist" } },
    };

    /// <summary>
    /// Shared by two rows, because MessageRequest writes the same keys as UserInfo and then its own
    /// "message" at the end.
    /// </summary>
    static readonly string[] UserInfoKeys =
    {
        "roleId", "roleName", "roleLevel", "profession", "zoneId", "zoneName", "currency", "diamond", "vip",
        "partyName", "sign", "accountId", "loginUrl", "chargeUrl", "ip", "roleCreateTime", "roleCapability",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_record_writes_all_its_keys_in_order(string record, Func<string> write, string[] keys)
    {
        // SequenceEqual fails on a missing, extra or moved key, and the message shows the JSON
        // that was written.
        Assert.True(keys.SequenceEqual(Keys(write())), record + ": " + write());
    }

    [Fact]
    public void Records_round_trip_with_nested_records_arrays_enums_and_readable_text()
    {
        var request = new MaiRequest { OrderId = "o-1", Count = 3, MoneyAmount = 600, ProductName = "钻石 x60", Type = MaiType.AppStore };
        var data = new MaiData(request) { sessionId = "s", receipt = "r", price = "6.00" };
        string json = data.ToJson();
        Assert.Contains("钻石 x60", json);
        Assert.Contains("\"type\":1", json);
        var back = MaiData.CreateFromJson(json);
        // Comparing the JSON of both sides covers the fields without needing equality on the
        // records.
        Assert.Equal(json, back.ToJson());
        Assert.Equal(MaiType.AppStore, back.request.Type);

        var user = new MessageRequest { RoleId = 42, RoleName = "勇者", Vip = 7, IP = "1.2.3.4", Message = "levelup" };
        Assert.Equal(user.ToJson(), MessageRequest.CreateFromJson(user.ToJson()).ToJson());

        // The two arrays are what goes into the JSON. After reading, the pairs are also found in
        // CustomArray under the enum key.
        var login = new LoginData { AccountId = "a", customKeyArray = new[] { "Token2" }, customValueArray = new[] { "v" } };
        var loginBack = LoginData.CreateFromJson(login.ToJson());
        Assert.Equal(login.ToJson(), loginBack.ToJson());
        Assert.Equal("v", loginBack.CustomArray[LoginKey.Token2]);

        // Pretty and compact forms carry the same record.
        string pretty = user.ToString();
        Assert.Contains("\n  \"roleId\": 42", pretty);
        Assert.Equal(user.ToJson(), MessageRequest.CreateFromJson(pretty).ToJson());
    }

    [Fact]
    public void Missing_keys_keep_defaults_unknown_keys_are_ignored_and_unset_texts_are_written_empty()
    {
        // A fresh record shows the defaults that reading keeps when a key is missing. The spelling
        // "unkonw" is part of the written data, so changing it changes the JSON.
        var fresh = new PlatInfo().ToJson();
        Assert.Contains("\"isPlatInfoReady\":true", fresh);
        Assert.Contains("\"webGLPlat\":\"unkonw\"", fresh);

        // The unknown key holds a nested object with an array, so the reader has to skip a whole
        // subtree to reach PlatInfoZoneId after it.
        var plat = PlatInfo.CreateFromJson("{\"facebookShow\":1,\"somethingNew\":{\"x\":[1,2]},\"PlatInfoZoneId\":\"z9\"}");
        Assert.Equal((1, "z9", true, "unkonw"), (plat.FacebookShow, plat.ZoneId, plat.IsReady, plat.WebGLPlat));

        // A null text is read as empty, while arrays missing from the JSON stay null in the record
        // and are written as [].
        var login = LoginData.CreateFromJson("{\"token\":null}");
        Assert.Equal("", login.Token);
        Assert.Null(login.customKeyArray);
        Assert.Contains("\"customKeyArray\":[]", login.ToJson());

        var order = new LuaOrderInfo { uid = null! };
        Assert.Contains("\"uid\":\"\"", order.ToJson());
    }

    [Fact]
    public void EvalShow_written_stays_zero_and_read_from_json_keeps_its_value()
    {
        // Assigning EvalShow stores 0 whatever the value, while reading JSON bypasses that. So 3
        // survives the read, and the later assignment of 5 turns it into 0.
        var plat = new PlatInfo { EvalShow = 1 };
        Assert.Equal(0, plat.EvalShow);
        Assert.Contains("\"evalShow\":0", plat.ToJson());
        var read = PlatInfo.CreateFromJson("{\"evalShow\":3}");
        Assert.Equal(3, read.EvalShow);
        read.EvalShow = 5;
        Assert.Equal(0, read.EvalShow);
    }

    [Fact]
    public void Login_custom_pairs_go_as_far_as_both_arrays()
    {
        // Three keys against two values give two pairs; LoginSpId has no value and is left out.
        // With no value array at all the result is empty, not an error.
        var data = LoginData.CreateFromJson(
            "{\"customKeyArray\":[\"Token2\",\"FcmFlag\",\"LoginSpId\"],\"customValueArray\":[\"t2\",\"1\"]}");
        Assert.Equal(2, data.CustomArray.Count);
        Assert.Equal("t2", data.CustomArray[LoginKey.Token2]);
        Assert.Equal("1", data.CustomArray[LoginKey.FcmFlag]);
        Assert.Empty(LoginData.CreateFromJson("{\"customKeyArray\":[\"Token2\"]}").CustomArray);
    }

    /// <summary>
    /// The cases are an unknown name, a number in text form, which a plain Enum.Parse would accept,
    /// and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{\"customKeyArray\":[\"Nope\"],\"customValueArray\":[\"x\"]}")]
    [InlineData("{\"customKeyArray\":[\"1\"],\"customValueArray\":[\"x\"]}")]
    [InlineData("{\"customKeyArray\":[\"FcmFlag\",\"FcmFlag\"],\"customValueArray\":[\"x\",\"y\"]}")]
    public void A_login_key_that_names_no_value_or_comes_twice_fails(string json)
    {
        Assert.ThrowsAny<ArgumentException>(() => LoginData.CreateFromJson(json));
    }

    /// <summary>
    /// The cases are broken syntax, an array at the top, a number given as text, a fraction, a
    /// number beyond the 32-bit range, and a number where text belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"roleId\":\"12\"}")]
    [InlineData("{\"roleId\":1.5}")]
    [InlineData("{\"roleId\":99999999999}")]
    [InlineData("{\"roleName\":7}")]
    public void Malformed_json_or_a_value_of_the_wrong_kind_fails(string json)
    {
        // ThrowsAny is needed because the JSON parser throws a type derived from JsonException for
        // broken syntax.
        Assert.ThrowsAny<JsonException>(() => UserInfo.CreateFromJson(json));
    }

    [Fact]
    public void A_native_map_fills_the_custom_table_for_known_key_names_only()
    {
        // Names are matched exactly against the known login keys; "count" and "Other" are dropped
        // without an error, unlike unknown names in the JSON arrays.
        var table = LoginData.ReadNativeMap(new Dictionary<string, string> { ["AccountType"] = "guest", ["LoginSpId"] = "9", ["count"] = "x", ["Other"] = "y" });
        Assert.Equal(new[] { LoginKey.AccountType, LoginKey.LoginSpId }, table.Keys);
    }

    [Fact]
    public void Logged_channel_json_has_tokens_receipts_and_session_ids_masked()
    {
        // Custom values are masked by the key at the same index: the "1" under FcmFlag stays
        // readable and the value under Token2 becomes ***.
        string login = "{\"accountId\":\"a1\",\"token\":\"SECRET-T\",\"customKeyArray\":[\"FcmFlag\",\"Token2\"],\"customValueArray\":[\"1\",\"SECRET-T2\"]}";
        string masked = ChannelLogMask.Mask(login);
        Assert.DoesNotContain("SECRET", masked);
        Assert.Contains("\"accountId\":\"a1\"", masked);
        Assert.Contains("\"customValueArray\":[\"1\",\"***\"]", masked);

        // Both "token" and "Token" are covered, and the nested orderId stays readable so that a
        // log line can still be matched to its order.
        string mai = "{\"sessionId\":\"SECRET-S\",\"request\":{\"orderId\":\"o\"},\"receipt\":\"SECRET-R\",\"Token\":\"SECRET-X\"}";
        Assert.DoesNotContain("SECRET", ChannelLogMask.Mask(mai));
        Assert.Contains("\"orderId\":\"o\"", ChannelLogMask.Mask(mai));

        // Text that is not JSON at all is still masked where it names a secret.
        string broken = "{\"token\": \"SECRET-\\\"T\", \"receipt\":12345, \"userName\":\"bob\"";
        // The text lacks its closing brace, so it cannot be parsed. It also has an escaped quote
        // inside the token and a receipt that is a bare number, and both values must go while the
        // user name stays.
        string maskedBroken = ChannelLogMask.Mask(broken);
        Assert.DoesNotContain("SECRET", maskedBroken);
        Assert.DoesNotContain("12345", maskedBroken);
        Assert.Contains("bob", maskedBroken);
    }
}
