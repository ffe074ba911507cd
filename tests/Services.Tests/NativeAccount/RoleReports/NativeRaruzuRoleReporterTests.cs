/*
 * Checks what the reporter accepts before anything is sent, and the exact request it builds.
 * Prepare takes structured input, PrepareLegacySnapshot takes texts and must also match the
 * target's server number; both throw at once on bad input or an unusable session. The tests that
 * inspect a body call SendAsync without awaiting it, because the harness records the request
 * during that call. They then read the payload back from the recorded request.
 */
using System.Text.RegularExpressions;
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.RoleReports.RoleReportHarness;

namespace Services.Tests.NativeAccount.RoleReports;

public sealed class NativeRaruzuRoleReporterTests
{
    private const string Fields = "role_report_fields_invalid";
    private const string Mismatch = "role_report_server_mismatch";

    private readonly RoleReportHarness _harness = new();

    /// <summary>
    /// Length is counted in code points, not UTF-16 units: 120 emoji take 240 chars and still pass.
    /// Characters from U+0080 to U+009F and a lone space are allowed too.
    /// </summary>
    public static TheoryData<string> GoodLabels => new()
    {
        "Hero",
        new string('a', 120),
        "\U0001F600",
        string.Concat(Enumerable.Repeat("\U0001F600", 120)),
        "\u0080\u009f\u00e9",
        " ",
    };

    // Escaped, since the test runner cannot carry a lone surrogate in a test case's text.
    public static TheoryData<string> BadLabels => new()
    {
        string.Empty,
        new string('a', 121),
        string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 121)),
        "a\\tb",
        "a\\u007fb",
        "a\\u0000",
        "a\\ud83d",
        "\\ud83db",
        "a\\ude00b",
        "\\ude00\\ud83d",
    };

    /// <summary>
    /// Arguments are checked in parameter order, so with several nulls the exception names the
    /// first one.
    /// </summary>
    [Fact]
    public void Constructor_MissingArgument_NamesTheFirstMissing()
    {
        NativeAccountInvoke invoke = (_, _, _, _) => { };
        var target = NativeFixtures.Target();
        Func<JsonValue> session = () => new JsonObject();
        Func<long> clock = () => 0;

        Assert.Equal("target", Assert.Throws<ArgumentNullException>(() => new NativeRaruzuRoleReporter(null!, null!, null!, null!, null!)).ParamName);
        Assert.Equal("invoke", Assert.Throws<ArgumentNullException>(() => new NativeRaruzuRoleReporter(target, null!, null!, clock, clock)).ParamName);
        Assert.Equal("session", Assert.Throws<ArgumentNullException>(() => new NativeRaruzuRoleReporter(target, invoke, null!, clock, clock)).ParamName);
        Assert.Equal("hostGeneration", Assert.Throws<ArgumentNullException>(() => new NativeRaruzuRoleReporter(target, invoke, session, null!, clock)).ParamName);
        Assert.Equal("now", Assert.Throws<ArgumentNullException>(() => new NativeRaruzuRoleReporter(target, invoke, session, clock, null!)).ParamName);
    }

    [Fact]
    public void Prepare_ValidInput_SendsCanonicalBodyWithTokenLast()
    {
        _harness.Prepare(roleName: "Hé", level: 3, serverName: "S1").SendAsync();

        var request = Assert.Single(_harness.Requests);
        Assert.Equal("account.request", request.Method);
        Assert.Equal(
            "{\"operation\":\"game_role_report\",\"body\":{\"schema_version\":1,\"event_id\":\"" + EventId + "\","
            + "\"event_type\":\"login\",\"server_id\":\"" + NativeFixtures.ServerId + "\",\"session_generation\":1,"
            + "\"role_id\":\"42\",\"role_name\":\"H\\u00E9\",\"role_level\":3,\"server_name\":\"S1\"},"
            + "\"accessToken\":\"" + NativeFixtures.AccessToken + "\"}",
            request.Payload);
    }

    /// <summary>
    /// Absent optional values are left out of the body entirely; they are not written as null.
    /// </summary>
    [Fact]
    public void Prepare_OptionalMembersMissing_LeavesThemOut()
    {
        _harness.Prepare(roleName: null, level: null, serverName: null).SendAsync();

        var body = ((JsonObject)JsonValue.Parse(_harness.Requests[0].Payload)).GetObject("body");
        Assert.Equal(["schema_version", "event_id", "event_type", "server_id", "session_generation", "role_id"], body.Members.Select(m => m.Key));
    }

    /// <summary>
    /// The event id must be a lower-case, hyphenated UUID: version digit 0 and variant digit c are
    /// refused, as is the form without hyphens. The event type is case-sensitive. A role id is a
    /// positive decimal without leading zeros, and 21 digits are too many, while the largest-body
    /// test passes 20. A level, when given, must be at least 1.
    /// </summary>
    [Theory]
    [InlineData(null, "login", "42", null)]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E", "login", "42", null)]
    [InlineData("0f8fad5b-d9cb-069f-a165-70867728950e", "login", "42", null)]
    [InlineData("0f8fad5b-d9cb-469f-c165-70867728950e", "login", "42", null)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", "login", "42", null)]
    [InlineData(EventId, "Login", "42", null)]
    [InlineData(EventId, null, "42", null)]
    [InlineData(EventId, "login", "042", null)]
    [InlineData(EventId, "login", "0", null)]
    [InlineData(EventId, "login", "123456789012345678901", null)]
    [InlineData(EventId, "login", null, null)]
    [InlineData(EventId, "login", "42", 0)]
    [InlineData(EventId, "login", "42", -1)]
    public void Prepare_InputBreaksARule_FailsWithFieldsInvalid(string? eventId, string? type, string? roleId, int? level)
    {
        var reporter = _harness.Reporter();

        AssertFails(Fields, 0, () => reporter.Prepare(new NativeRaruzuRoleReportInput(eventId, type, roleId, null, level, null)));
        // A null input is reported with the same code as a bad field, not as an
        // ArgumentNullException.
        AssertFails(Fields, 0, () => reporter.Prepare(null!));
        Assert.Empty(_harness.Requests);
    }

    [Theory]
    [MemberData(nameof(GoodLabels))]
    public void Prepare_GoodLabel_Passes(string label)
    {
        Assert.NotNull(_harness.Prepare(roleName: label));
        Assert.NotNull(_harness.Prepare(serverName: label));
    }

    /// <summary>
    /// Control characters below U+0080, including U+007F, are refused, and so are surrogates that
    /// do not form a high-low pair, even when both halves are present in the wrong order. An empty
    /// label fails here, although a null one is simply left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLabels))]
    public void Prepare_BadLabel_FailsWithFieldsInvalid(string escaped)
    {
        var label = Regex.Unescape(escaped);
        AssertFails(Fields, 0, () => _harness.Prepare(roleName: label));
        AssertFails(Fields, 0, () => _harness.Prepare(serverName: label));
    }

    /// <summary>
    /// Two labels of 120 emoji at 12 characters each give 2,880 characters, and the remaining
    /// members push the body past 3,000. The lower bound proves that the labels really were written
    /// in their longest form; otherwise the cap would be tested with a body that is too small.
    /// </summary>
    [Fact]
    public void Prepare_LargestBody_StaysUnderTheCap()
    {
        // Each astral character is written as two six-byte escapes, the most a label can take.
        var label = string.Concat(Enumerable.Repeat("\U0001F600", 120));
        _harness.Prepare(roleName: label, level: int.MaxValue, serverName: label, roleId: "99999999999999999999").SendAsync();

        var body = ((JsonObject)JsonValue.Parse(_harness.Requests[0].Payload)).GetObject("body");
        // Escaped output is plain ASCII, so the string length equals the byte count that the cap
        // is about.
        var size = CanonicalJson.Write(body).Length;
        Assert.InRange(size, 3000, NativeRaruzuRoleReporter.MaxBodyBytes);
    }

    /// <summary>
    /// The generation must be written as a plain integer from 1 to 9007199254740991, which is 2^53
    /// - 1; one more, 0, 1.0 and a quoted 1 all fail. An upper-case account id and a malformed
    /// token are refused as well. These problems share one code with status 401.
    /// </summary>
    [Theory]
    [InlineData("session.generation", "9007199254740992")]
    [InlineData("session.generation", "0")]
    [InlineData("session.generation", "1.0")]
    [InlineData("session.generation", "\"1\"")]
    [InlineData("session.player_account_id", "\"01J5C8E0D4F3G2H1J0K9M8N7Q7\"")]
    [InlineData("session.player_account_id", null)]
    [InlineData("session.id", null)]
    [InlineData("access_expires_at", "\"2026-01-01T00:00:00Z\"")]
    [InlineData("access_token", "\"vmacc_short\"")]
    [InlineData("session", null)]
    public void Prepare_SessionUnusable_FailsWithSessionInvalid(string path, string? json)
    {
        _harness.SessionText = CanonicalJson.Write(NativeFixtures.With(JsonValue.Parse(_harness.SessionText), path, json));

        AssertFails("role_report_session_invalid", 401, () => _harness.Prepare());
    }

    /// <summary>
    /// The accepted edges: the largest generation, and 0 as a host generation. The next test shows
    /// that -1 is too low.
    /// </summary>
    [Fact]
    public void Prepare_LargestGenerationAndHostZero_Pass()
    {
        _harness.SessionText = CanonicalJson.Write(NativeFixtures.With(JsonValue.Parse(_harness.SessionText), "session.generation", "9007199254740991"));
        _harness.Host = 0;

        Assert.NotNull(_harness.Prepare());
    }

    /// <summary>
    /// A null session keeps the harness's valid text, so the last case fails on the negative host
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("{}", 3)]
    [InlineData("[]", 3)]
    [InlineData(null, -1)]
    public void Prepare_NoSessionOrNegativeHost_FailsWithSessionInvalid(string? session, long host)
    {
        _harness.SessionText = session ?? _harness.SessionText;
        _harness.Host = host;

        AssertFails("role_report_session_invalid", 401, () => _harness.Prepare());
    }

    /// <summary>
    /// The target's number is 7, and the text must be exactly that: signs, spaces, leading zeros
    /// and decimals are not normalised. 4294967303 is 2^32 + 7, which would wrap to 7 if it were
    /// cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData("07")]
    [InlineData("+7")]
    [InlineData(" 7")]
    [InlineData("7 ")]
    [InlineData("8")]
    [InlineData("-7")]
    [InlineData("7.0")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("4294967303")]
    public void PrepareLegacySnapshot_ServerNumberNotTheTargets_FailsWithServerMismatch(string? number)
    {
        AssertFails(Mismatch, 0, () => _harness.Reporter().PrepareLegacySnapshot(number, "S1", "Hero", "42", "3"));
    }

    /// <summary>
    /// The level text follows equally strict rules. 2147483648 is one above int.MaxValue, so it
    /// must fail rather than overflow. Empty text is not among these cases because it means that no
    /// level was given.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("03")]
    [InlineData("+3")]
    [InlineData("-1")]
    [InlineData("x")]
    [InlineData("2147483648")]
    public void PrepareLegacySnapshot_BadRoleLevel_FailsWithFieldsInvalid(string level)
    {
        AssertFails(Fields, 0, () => _harness.Reporter().PrepareLegacySnapshot("7", "S1", "Hero", "42", level));
    }

    /// <summary>
    /// Empty texts count as missing here, unlike in Prepare, where an empty label is an error.
    /// </summary>
    [Fact]
    public void PrepareLegacySnapshot_EmptyTexts_SendSnapshotWithoutThem()
    {
        var attempt = _harness.Reporter().PrepareLegacySnapshot("7", string.Empty, string.Empty, "42", string.Empty);
        attempt.SendAsync();

        var body = ((JsonObject)JsonValue.Parse(_harness.Requests[0].Payload)).GetObject("body");
        Assert.Equal(["schema_version", "event_id", "event_type", "server_id", "session_generation", "role_id"], body.Members.Select(m => m.Key));
        Assert.Equal("snapshot", body.GetText("event_type"));
        // No event id is passed in, so the reporter makes one. The attempt has to expose the same
        // id it sends, and the pattern below requires a lower-case version 4 UUID.
        Assert.Equal(attempt.EventId, body.GetText("event_id"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", attempt.EventId);
    }

    /// <summary>
    /// The parameter order is server number, server name, role name, role id, level. Distinct
    /// values for the two names reveal a swap, and reading the level with GetInt32 shows that the
    /// text "12" was turned into a number.
    /// </summary>
    [Fact]
    public void PrepareLegacySnapshot_FullTexts_CarryLevelAndLabels()
    {
        _harness.Reporter().PrepareLegacySnapshot("7", "S1", "Hero", "42", "12").SendAsync();

        var body = ((JsonObject)JsonValue.Parse(_harness.Requests[0].Payload)).GetObject("body");
        Assert.Equal((12, "Hero", "S1"), (body.GetInt32("role_level"), body.GetText("role_name"), body.GetText("server_name")));
    }

    /// <summary>
    /// The role id is required, so a null is not dropped like the empty optional texts.
    /// </summary>
    [Fact]
    public void PrepareLegacySnapshot_MissingRoleId_FailsWithFieldsInvalid()
    {
        AssertFails(Fields, 0, () => _harness.Reporter().PrepareLegacySnapshot("7", "S1", "Hero", null, "3"));
    }
}
