/*
 * Checks the small readers and validators on which the login steps rest: id and timestamp forms,
 * typed member access, the account session, the reply envelope, the release target, consents and
 * compliance. Readers return a value or the node itself and otherwise fail with an error code;
 * IsId answers with a boolean. The tests parse a valid text, change one member through With or one
 * piece of text through ReplaceFirst, and expect the code. Many rows hold values that a tolerant
 * parser would accept, because the written form matters as well as the value.
 */
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;

namespace Services.Tests.NativeAccount.Protocol;

public sealed class NativeRaruzuGameProtocolTests
{
    private const string Invalid = "native_game_response_invalid";
    /// <summary>
    /// Used when a target has the right shape but an id or origin in it is malformed; a wrong shape
    /// or type gives the other code.
    /// </summary>
    private const string TargetInvalid = "native_game_target_invalid";

    /// <summary>
    /// An id is a ULID in lowercase: 26 characters from 0-9 and a-z without i, l, o and u. The
    /// first is at most 7, because 26 characters of 5 bits give 130 bits and a ULID has 128. A line
    /// feed fails both as a 27th character and as the 26th, and a digit outside ASCII fails
    /// although Unicode counts it as a digit.
    /// </summary>
    [Theory]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v8", true)]
    [InlineData("7zzzzzzzzzzzzzzzzzzzzzzzzz", true)]
    [InlineData("00000000000000000000000000", true)]
    [InlineData("01HZX3V9K2M4N6P8Q0R2S4T6V8", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6vA", false)]
    [InlineData("81hzx3v9k2m4n6p8q0r2s4t6v8", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v88", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v8\n", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v\n", false)]
    [InlineData(" 01hzx3v9k2m4n6p8q0r2s4t6v8", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6vi", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6vl", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6vo", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6vu", false)]
    [InlineData("01hzx3v9k2m4n6p8q0r2s4t6v٨", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsId_Text_TellsLowercaseUlids(string? value, bool expected) =>
        Assert.Equal(expected, NativeRaruzuGameProtocol.IsId(value));

    /// <summary>
    /// Guards the fixtures. If one of these ids were malformed, tests that swap ids would fail on
    /// the form and no longer prove the comparison.
    /// </summary>
    [Fact]
    public void IsId_Fixtures_AreUlids()
    {
        foreach (var id in new[] { AppId, DistributionId, ServerId, SessionId, PlayerId, PrivacyDocumentId, TermsDocumentId })
        {
            Assert.True(NativeRaruzuGameProtocol.IsId(id), id);
        }
    }

    [Theory]
    [InlineData("{\"k\":\"v\"}", "v")]
    [InlineData("{\"k\":\"\"}", "")]
    [InlineData("{\"a\":1,\"k\":\"x\\u0000y\"}", "x\0y")]
    public void Text_TextMember_ReturnsIt(string json, string expected) =>
        Assert.Equal(expected, NativeRaruzuGameProtocol.Text(JsonValue.Parse(json), "k"));

    /// <summary>
    /// Member names are matched with their case, and numbers or booleans are not turned into text.
    /// An array or string that contains "k" has no member of that name.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":null}")]
    [InlineData("{\"K\":\"v\"}")]
    [InlineData("{}")]
    [InlineData("{\"k\":1}")]
    [InlineData("{\"k\":true}")]
    [InlineData("{\"k\":{}}")]
    [InlineData("[\"k\"]")]
    [InlineData("\"k\"")]
    [InlineData("null")]
    public void Text_NoTextMember_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Text(JsonValue.Parse(json), "k"));

    /// <summary>
    /// An absent node gives the protocol's error code and not a null reference error, so callers
    /// can pass on the result of a lookup unchecked.
    /// </summary>
    [Fact]
    public void Accessors_AbsentValue_Fail()
    {
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Text(null, "k"));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Object(null, "k"));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Integer(null, "k"));
    }

    [Fact]
    public void Object_ObjectMember_ReturnsSameNode()
    {
        var root = (JsonObject)JsonValue.Parse("{\"k\":{\"a\":1}}");
        Assert.Same(root["k"], NativeRaruzuGameProtocol.Object(root, "k"));
    }

    /// <summary>
    /// Text that looks like JSON is not parsed further, so "{}" in quotes is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":null}")]
    [InlineData("{\"k\":[]}")]
    [InlineData("{\"k\":\"{}\"}")]
    [InlineData("{}")]
    public void Object_NoObjectMember_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Object(JsonValue.Parse(json), "k"));

    /// <summary>
    /// The whole range of long is open here; callers that need a smaller range must check it
    /// themselves. 2147483648 no longer fits an int, and the last row is the lowest long.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":0}", 0L)]
    [InlineData("{\"k\":-5}", -5L)]
    [InlineData("{\"k\":2147483648}", 2147483648L)]
    [InlineData("{\"k\":-9223372036854775808}", long.MinValue)]
    public void Integer_IntegerMember_ReturnsIt(string json, long expected) =>
        Assert.Equal(expected, NativeRaruzuGameProtocol.Integer(JsonValue.Parse(json), "k"));

    /// <summary>
    /// 7.0 and 1e2 are whole numbers by value but are not written as integers. 9223372036854775808
    /// is one above the largest long and must fail, not wrap around.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":7.0}")]
    [InlineData("{\"k\":1e2}")]
    [InlineData("{\"k\":9223372036854775808}")]
    [InlineData("{\"k\":\"7\"}")]
    [InlineData("{\"k\":null}")]
    [InlineData("{\"k\":true}")]
    [InlineData("{}")]
    public void Integer_NoIntegerMember_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Integer(JsonValue.Parse(json), "k"));

    /// <summary>
    /// The fraction, up to nine digits, is cut off and never rounded up: .999999999 still gives the
    /// second it belongs to, though rounding to .NET's seven digits would carry into the next one.
    /// Offsets are applied, so 19:30 at -04:30 is midnight UTC of the next day. A now of 0 keeps
    /// the check against the clock out of the way.
    /// </summary>
    [Theory]
    [InlineData("2030-01-01T00:00:00Z", Expires2030)]
    [InlineData("2030-01-01T08:00:00+08:00", Expires2030)]
    [InlineData("2029-12-31T19:30:00-04:30", Expires2030)]
    [InlineData("2030-01-01T00:00:00.5Z", Expires2030)]
    [InlineData("2030-01-01T00:00:00.9999999Z", Expires2030)]
    [InlineData("2030-01-01T00:00:00.99999999Z", Expires2030)]
    [InlineData("2030-01-01T00:00:00.999999999Z", Expires2030)]
    [InlineData("2030-01-01T00:00:01.000000001+00:00", Expires2030 + 1)]
    [InlineData("2028-02-29T00:00:00Z", 1835395200L)]
    public void Expiry_StrictTimestamp_ReturnsUnixSeconds(string text, long expected) =>
        Assert.Equal(expected, NativeRaruzuGameProtocol.Expiry(Holding(text), "t", 0));

    /// <summary>
    /// Each row misses the strict form or names a moment that does not exist. A tenth fraction
    /// digit, a bare point, a lowercase "t" or "z", an offset without colon or minutes, missing
    /// seconds and surrounding white space break the form. February 29 of 2030, hour 24 and second
    /// 60 break the calendar or clock. +15:00 is beyond the 14 hours .NET allows, and year 1 at
    /// +01:00 falls before its earliest time.
    /// </summary>
    [Theory]
    [InlineData("2030-01-01T00:00:00.1234567890Z")]
    [InlineData("2030-01-01T00:00:00.Z")]
    [InlineData("2030-01-01T00:00:00z")]
    [InlineData("2030-01-01t00:00:00Z")]
    [InlineData("2030-01-01T00:00:00+0800")]
    [InlineData("2030-01-01T00:00:00+08")]
    [InlineData("2030-01-01T00:00Z")]
    [InlineData("2030-01-01 00:00:00Z")]
    [InlineData("2030-01-01T00:00:00")]
    [InlineData("2030-01-01T00:00:00Z\n")]
    [InlineData(" 2030-01-01T00:00:00Z")]
    [InlineData("2030-1-01T00:00:00Z")]
    [InlineData("2030-02-29T00:00:00Z")]
    [InlineData("2030-13-01T00:00:00Z")]
    [InlineData("2030-01-01T24:00:00Z")]
    [InlineData("2030-01-01T00:60:00Z")]
    [InlineData("2030-01-01T00:00:60Z")]
    [InlineData("2030-01-01T00:00:00+15:00")]
    [InlineData("2030-01-01T00:00:00+08:60")]
    [InlineData("0001-01-01T00:00:00+01:00")]
    [InlineData("٢٠٣٠-01-01T00:00:00Z")]
    [InlineData("")]
    public void Expiry_LooseTimestamp_Fails(string text) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Expiry(Holding(text), "t", 0));

    [Theory]
    [InlineData(Expires2030 - 1, true)]
    [InlineData(Expires2030, false)]
    [InlineData(Expires2030 + 1, false)]
    public void Expiry_AgainstNow_MustBeStrictlyLater(long now, bool accepted)
    {
        // The fraction is dropped before the comparison. With now equal to Expires2030 the written
        // moment is still 0.999 seconds away, yet it counts as expired.
        var value = Holding("2030-01-01T00:00:00.999Z");
        if (accepted)
        {
            Assert.Equal(Expires2030, NativeRaruzuGameProtocol.Expiry(value, "t", now));
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.Expiry(value, "t", now));
        }
    }

    /// <summary>
    /// The number in the last row is a possible Unix time, but an expiry has to be text.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"t\":null}")]
    [InlineData("{\"t\":1893456000}")]
    public void Expiry_NoText_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Expiry(JsonValue.Parse(json), "t", 0));

    /// <summary>
    /// Lists what Access does not insist on: the refresh data, extra members, the player id, the
    /// provider and a whole-number generation. Context is stricter and needs the player id and
    /// generation, so a session that passes here can still fail there.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("refresh_token", null)]
    [InlineData("refresh_expires_at", null)]
    [InlineData("extra", "[1,2]")]
    [InlineData("session.extra", "{}")]
    [InlineData("session.player_account_id", null)]
    [InlineData("session.generation", "1.5")]
    [InlineData("session.authentication_provider", null)]
    public void Access_ValidSession_ReturnsAccessToken(string? path, string? json)
    {
        var session = JsonValue.Parse(SessionText());
        // The row with a null path leaves the session as it is and stands for the plain valid
        // case.
        if (path is not null)
        {
            session = With(session, path, json);
        }

        Assert.Equal(AccessToken, NativeRaruzuGameProtocol.Access(session, Target(), Expires2030 - 1));
    }

    /// <summary>
    /// The third argument is the clock. One row sets it to Expires2030, where an equal expiry is
    /// already too late; the others use the default of one second before. The row 23:59:59 equals
    /// that default and fails for the same reason. The long token rows have bodies of 42 and 44
    /// characters, a line feed after 43, a "+" within 43, and a wrong prefix.
    /// </summary>
    [Theory]
    [InlineData("scope", null)]
    [InlineData("scope", "null")]
    [InlineData("scope", "\"account:Session\"")]
    [InlineData("token_type", "\"bearer\"")]
    [InlineData("token_type", "\"Bearer \"")]
    [InlineData("token_type", null)]
    [InlineData("gameplay_authorized", "true")]
    [InlineData("gameplay_authorized", "\"false\"")]
    [InlineData("gameplay_authorized", "0")]
    [InlineData("gameplay_authorized", "null")]
    [InlineData("gameplay_authorized", null)]
    [InlineData("access_token", null)]
    [InlineData("access_token", "1")]
    [InlineData("access_token", "\"vmacc_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-\"")]
    [InlineData("access_token", "\"vmacc_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ\"")]
    [InlineData("access_token", "\"vmacc_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-a\\n\"")]
    [InlineData("access_token", "\"vmacc_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09+-a\"")]
    [InlineData("access_token", "\"VMACC_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-a\"")]
    [InlineData("access_token", "\"vmref_aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-aZ09_-a\"")]
    [InlineData("access_expires_at", "\"2030-01-01T00:00:00Z\"", Expires2030)]
    [InlineData("access_expires_at", "\"2029-12-31T23:59:59Z\"")]
    [InlineData("access_expires_at", "\"2030-01-01T00:00:00z\"")]
    [InlineData("access_expires_at", null)]
    [InlineData("session", null)]
    [InlineData("session", "null")]
    [InlineData("session", "\"{}\"")]
    [InlineData("session.id", null)]
    [InlineData("session.id", "\"01J5C8E0D4F3G2H1J0K9M8N7P6\"")]
    [InlineData("session.id", "\"01j5c8e0d4f3g2h1j0k9m8n7p\"")]
    [InlineData("session.application_id", "\"01hzx3v9k2m4n6p8q0r2s4t6w9\"")]
    [InlineData("session.application_id", null)]
    [InlineData("session.distribution_id", "\"01hzx3v9k2m4n6p8q0r2s4t6v8\"")]
    [InlineData("session.market", "\"CN\"")]
    [InlineData("session.market", null)]
    [InlineData("session.status", "\"closed\"")]
    [InlineData("session.status", "\"Open\"")]
    public void Access_BrokenSession_Fails(string path, string? json, long now = Expires2030 - 1)
    {
        var session = With(JsonValue.Parse(SessionText()), path, json);
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Access(session, Target(), now));
    }

    /// <summary>
    /// The tokens in the table of broken sessions are written out in full, since attributes need
    /// constants. This test ties them to the defaults: 6 prefix characters and 43 of body make 49.
    /// If a default prefix changed, those rows would fail on the prefix and no longer test the
    /// length or the characters.
    /// </summary>
    [Fact]
    public void Access_TokenSamplesOfTheTable_HaveTheirIntendedLengths()
    {
        Assert.Equal(49, AccessToken.Length);
        Assert.Equal("vmacc_", NativeAccountTokenSettings.Default.AccessTokenPrefix);
        Assert.Equal("vmref_", NativeAccountTokenSettings.Default.RefreshTokenPrefix);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("\"{}\"")]
    public void Access_NoObject_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Access(JsonValue.Parse(json), Target(), 0));

    /// <summary>
    /// Target and session are each left out in turn; both give the error code and not a null
    /// reference error.
    /// </summary>
    [Fact]
    public void Access_NoTarget_Fails()
    {
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Access(JsonValue.Parse(SessionText()), null, 0));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Access(null, Target(), 0));
    }

    [Fact]
    public void Access_OtherPrefixSettings_UsesThem()
    {
        var tokens = new NativeAccountTokenSettings("abc123", "def456", "ghi7890");
        var session = JsonValue.Parse(SessionText());
        // The session still carries a token with the default prefix, which the other settings do
        // not accept.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Access(session, Target(), 0, tokens));

        var token = "abc123" + TokenBody(43);
        // With expects raw JSON, so the token must be quoted first.
        session = With(session, "access_token", CanonicalJson.Quote(token));
        Assert.Equal(token, NativeRaruzuGameProtocol.Access(session, Target(), 0, tokens));
    }

    [Fact]
    public void Access_Session_IsNotModified()
    {
        var session = JsonValue.Parse(SessionText());
        // The session is written out before and after the call, so a change to any member, or to
        // their order, would show.
        var before = CanonicalJson.Write(session);
        NativeRaruzuGameProtocol.Access(session, Target(), 0);
        Assert.Equal(before, CanonicalJson.Write(session));
    }

    /// <summary>
    /// The status number plays no part: 500 with ok set to true passes. An empty data object is
    /// enough too, as its content is left to the later validators.
    /// </summary>
    [Fact]
    public void ResponseData_OkBodyWithAnyStatus_ReturnsDataNode()
    {
        var reply = JsonValue.Parse("{\"status\":500,\"body\":{\"ok\":true,\"data\":{}}}");
        var data = NativeRaruzuGameProtocol.ResponseData(reply);
        Assert.Same(((JsonObject)((JsonObject)reply)["body"]!)["data"], data);
        Assert.Equal(0, data.Count);
    }

    /// <summary>
    /// Only the boolean true counts as ok, not the text "true". The data must be an object, so null
    /// and an array fail as well.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":200,\"body\":{\"ok\":false,\"data\":{}}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":\"true\",\"data\":{}}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":null,\"data\":{}}}")]
    [InlineData("{\"status\":200,\"body\":{\"data\":{}}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":true}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":true,\"data\":null}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":true,\"data\":[]}}")]
    [InlineData("{\"status\":200,\"body\":null}")]
    [InlineData("{\"status\":200}")]
    [InlineData("[]")]
    public void ResponseData_NoOkData_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.ResponseData(JsonValue.Parse(json)));

    /// <summary>
    /// The origin is normalised: the host becomes lowercase and the closing slash goes, while a
    /// port other than the default stays.
    /// </summary>
    [Fact]
    public void ReleaseTarget_ValidJson_BuildsTarget()
    {
        var target = NativeRaruzuGameProtocol.ReleaseTarget(JsonValue.Parse(TargetText("https://Gate.Example.com:8443/")));
        Assert.Equal(AppId, target.ApplicationId);
        Assert.Equal(DistributionId, target.DistributionId);
        Assert.Equal(ServerId, target.ServerId);
        Assert.Equal(7, target.ServerNumber);
        Assert.Equal("https://gate.example.com:8443", target.GatewayOrigin);
    }

    /// <summary>
    /// The last column tells the two codes apart: a wrong type, an extra member or a server number
    /// out of range is an invalid response, while a malformed id or origin is an invalid target.
    /// 4294967303 is 2^32 + 7 and would turn into the valid 7 if it were cut to 32 bits before the
    /// range check. An origin ending in "/.." or "/." must be judged by its text, because .NET's
    /// Uri resolves such paths to a plain "/".
    /// </summary>
    [Theory]
    [InlineData("extra", "1", Invalid)]
    [InlineData("serverNumber", "0", Invalid)]
    [InlineData("serverNumber", "32768", Invalid)]
    [InlineData("serverNumber", "-1", Invalid)]
    [InlineData("serverNumber", "4294967303", Invalid)]
    [InlineData("serverNumber", "7.0", Invalid)]
    [InlineData("serverNumber", "\"7\"", Invalid)]
    [InlineData("serverNumber", "null", Invalid)]
    [InlineData("serverNumber", null, Invalid)]
    [InlineData("applicationId", "null", Invalid)]
    [InlineData("serverId", "7", Invalid)]
    [InlineData("gatewayOrigin", "{}", Invalid)]
    [InlineData("applicationId", "\"01HZX3V9K2M4N6P8Q0R2S4T6V8\"", TargetInvalid)]
    [InlineData("distributionId", "\"81hzx3v9k2m4n6p8q0r2s4t6w9\"", TargetInvalid)]
    [InlineData("serverId", "\"7zzzzzzzzzzzzzzzzzzzzzzzz\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"http://gate.example.com\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://user@gate.example.com\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com/api\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com/?a=1\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com?\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com#x\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com\\\\\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"gate.example.com\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\" https://gate.example.com\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com\\n\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com\\u2028\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com/..\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com/.\"", TargetInvalid)]
    [InlineData("gatewayOrigin", "\"https://gate.example.com:0\"", TargetInvalid)]
    public void ReleaseTarget_BrokenJson_Fails(string path, string? json, string code) =>
        AssertFails(code, () => NativeRaruzuGameProtocol.ReleaseTarget(With(JsonValue.Parse(TargetText("https://Gate.Example.com:8443/")), path, json)));

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public void ReleaseTarget_NoObject_Fails(string json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.ReleaseTarget(JsonValue.Parse(json)));

    /// <summary>
    /// A declined document is a valid answer and gives false; the error code is kept for data that
    /// breaks the rules. Both must be accepted to give true.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void AcceptedConsents_ValidData_TellsWhetherBothAccepted(bool privacy, bool terms, bool expected) =>
        Assert.Equal(expected, NativeRaruzuGameProtocol.AcceptedConsents(JsonValue.Parse(ConsentText(privacy, terms))));

    /// <summary>
    /// The member "applied" may be absent, true or false without changing the result. A revision
    /// may be 0 or the largest int, and a document address may have a port, capitals in the host or
    /// no path, unlike a target origin, which allows no path.
    /// </summary>
    [Theory]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"applied\":true,")]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"applied\":false,")]
    [InlineData("\"revision\":3", "\"revision\":0")]
    [InlineData("\"revision\":3", "\"revision\":2147483647")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com:8443/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://TERMS.example.com")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":\"A\"")]
    public void AcceptedConsents_AcceptedVariants_ReturnTrue(string from, string to) =>
        Assert.True(NativeRaruzuGameProtocol.AcceptedConsents(JsonValue.Parse(ReplaceFirst(ConsentText(), from, to))));

    [Theory]
    [InlineData("account:consent", "account:Consent")]
    [InlineData("\"gameplay_authorized\":false", "\"gameplay_authorized\":true")]
    [InlineData("\"gameplay_authorized\":false", "\"gameplay_authorized\":null")]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"extra\":true,")]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"applied\":\"yes\",")]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"applied\":null,")]
    [InlineData("\"gameplay_authorized\":false,", "\"gameplay_authorized\":false,\"applied\":true,\"extra\":1,")]
    [InlineData("\"documents\":[", "\"documents\":null,\"x\":[")]
    [InlineData("\"documents\":[", "\"documents\":[null,")]
    [InlineData("\"documents\":[", "\"documents\":[{},")]
    [InlineData("\"kind\":\"login_terms\"", "\"kind\":\"privacy\"")]
    [InlineData("\"kind\":\"privacy\"", "\"kind\":\"Privacy\"")]
    [InlineData("\"kind\":\"privacy\"", "\"kind\":\"terms\"")]
    [InlineData("01j5c8e0d4f3g2h1j0k9m8n7s9", "01e8v4u4s8x1x3e0w6h2t0y2g0")]
    [InlineData("01e8v4u4s8x1x3e0w6h2t0y2g0", "01H8V3G5V9E8X6D1F8V9M1O0X1")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":\"\"")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":\"2024 06\"")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":\"2024.06-r1\\n\"")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"")]
    [InlineData("\"version\":\"2024.06-r1\"", "\"version\":1")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000", "Aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa0000")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy policy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy\\t")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy\\u007F")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com:0/privacy")]
    [InlineData("https://terms.example.com/privacy", "http://terms.example.com/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://user@terms.example.com/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://@terms.example.com/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy?v=1")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy#top")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com\\\\privacy")]
    [InlineData("https://terms.example.com/privacy", "/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/docs/../privacy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/./privacy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/%2E%2e/privacy")]
    [InlineData("https://terms.example.com/privacy", "https://terms.example.com/privacy\u00A0")]
    [InlineData("\"revision\":3", "\"revision\":-1")]
    [InlineData("\"revision\":3", "\"revision\":2147483648")]
    [InlineData("\"revision\":3", "\"revision\":3.0")]
    [InlineData("\"revision\":3", "\"revision\":\"3\"")]
    [InlineData("\"accepted\":true", "\"accepted\":\"true\"")]
    [InlineData("\"accepted\":true", "\"accepted\":null")]
    [InlineData("\"accepted\":true", "\"accepted\":true,\"extra\":1")]
    [InlineData(",\"accepted\":true", "")]
    public void AcceptedConsents_BrokenData_Fails(string from, string to) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.AcceptedConsents(JsonValue.Parse(ReplaceFirst(ConsentText(), from, to))));

    [Fact]
    public void AcceptedConsents_DocumentCountOtherThanTwo_Fails()
    {
        var privacy = ConsentDocument("privacy", PrivacyDocumentId, true);
        var terms = ConsentDocument("login_terms", TermsDocumentId, true);
        var other = ConsentDocument("login_terms", PlayerId, true);
        // None, one and three documents fail although each document is valid by itself, and an
        // object in place of the array fails too.
        foreach (var documents in new[] { "[]", "[" + privacy + "]", "[" + privacy + "," + terms + "," + other + "]", "{}" })
        {
            var data = JsonValue.Parse("{\"scope\":\"account:consent\",\"gameplay_authorized\":false,\"documents\":" + documents + "}");
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.AcceptedConsents(data));
        }
    }

    [Fact]
    public void AcceptedConsents_UrlOverLengthCap_Fails()
    {
        // The part before the padding has 26 characters, so the address comes to exactly 2048, the
        // longest that passes. The length assertion keeps this sum honest if the host is ever
        // changed.
        var url = "https://terms.example.com/" + new string('p', 2048 - 26);
        Assert.Equal(2048, url.Length);
        var text = ConsentText().Replace("https://terms.example.com/privacy", url, StringComparison.Ordinal);
        Assert.True(NativeRaruzuGameProtocol.AcceptedConsents(JsonValue.Parse(text)));
        // One more character makes 2049. Replace is enough here, since the fixture's address is
        // swapped for a valid long one in the first half and an overlong one in this half.
        var longer = ConsentText().Replace("https://terms.example.com/privacy", url + "p", StringComparison.Ordinal);
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.AcceptedConsents(JsonValue.Parse(longer)));
    }

    [Fact]
    public void VerifiedCompliance_VerifiedFacts_ReturnsTrue() =>
        Assert.True(NativeRaruzuGameProtocol.VerifiedCompliance(JsonValue.Parse(ComplianceText)));

    /// <summary>
    /// Unlike a declined consent, an unverified fact does not give false but the error code, so a
    /// caller must expect a failure and not test the result. Each fact has one accepted value, and
    /// null, 1 or other capitals do not count as it.
    /// </summary>
    [Theory]
    [InlineData("extra", "true")]
    [InlineData("scope", "\"account:session\"")]
    [InlineData("scope", null)]
    [InlineData("gameplay_authorized", "true")]
    [InlineData("account_identity_verified", "false")]
    [InlineData("account_identity_verified", "null")]
    [InlineData("real_name_verified", "1")]
    [InlineData("requires_real_name_input", "true")]
    [InlineData("requires_game_bootstrap", "true")]
    [InlineData("requires_game_bootstrap", null)]
    [InlineData("game_authentication_state", "\"Verified\"")]
    [InlineData("game_authentication_state", "\"verified \"")]
    [InlineData("game_authentication_state", "null")]
    public void VerifiedCompliance_BrokenFacts_Fails(string path, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.VerifiedCompliance(With(JsonValue.Parse(ComplianceText), path, json)));

    /// <summary>
    /// The JSON literal null and an absent C# node are tried separately, as the first is a node and
    /// the second is none.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    public void Validators_NoObject_Fail(string json)
    {
        var value = JsonValue.Parse(json);
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.VerifiedCompliance(value));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.AcceptedConsents(value));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.VerifiedCompliance(null));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.AcceptedConsents(null));
    }

    /// <summary>
    /// The text goes straight into the node without being parsed from JSON, so rows with line feeds
    /// or non-ASCII digits need no escaping.
    /// </summary>
    private static JsonObject Holding(string text) => new JsonObject().Add("t", text);

    /// <summary>
    /// Changes only the first match, found by ordinal comparison. Where both consent documents
    /// contain the same piece, such as "accepted":true, the second stays valid and the failure
    /// comes from one document.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // A piece that is not found must stop the test. Otherwise the text would stay valid, and
        // the test would report on data that was never changed. The piece itself serves as the
        // message.
        Assert.True(at >= 0, from);
        return string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length));
    }
}
