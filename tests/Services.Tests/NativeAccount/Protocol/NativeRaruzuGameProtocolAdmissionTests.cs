/*
 * Checks the two readers of a game admission answer. Admission takes the raw text, the release
 * target, the ticket expiry and the current time, and returns the data node; ServerNumber takes
 * such a data node and a hall address and returns the server number after fewer checks. The tests
 * start from a valid AdmissionAnswer, change one member by its dotted path through With, and
 * expect the same error code for each broken rule. Malformed JSON is the exception, as the
 * parser's own error comes through.
 */
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;

namespace Services.Tests.NativeAccount.Protocol;

public sealed class NativeRaruzuGameProtocolAdmissionTests
{
    private const string Invalid = "native_game_response_invalid";
    /// <summary>
    /// Paths start at the root of the answer. The ServerNumber tests start at the data node, so
    /// their paths have no leading "data.".
    /// </summary>
    private const string AdmissionPath = "data.raruzu_admission.";

    /// <summary>
    /// The second column is raw JSON, so text values bring their own quotes. A C# null is a
    /// different case from the string "null", which stands for the JSON literal.
    /// </summary>
    public static TheoryData<string, string?> BrokenMembers()
    {
        // Application, distribution and server ids are replaced by one another's values, which are
        // well-formed ids, so a check of the form alone would not notice. The hall rows vary one
        // part of the address at a time: scheme, port, host, trailing slash, hall number 8 where
        // the target has 7, query, fragment and user info. A bare "?" counts as a query. An expiry
        // equal to Now is already too late.
        var rows = new TheoryData<string, string?>
        {
            { "code", "\"0\"" },
            { "code", "0.0" },
            { "code", "1" },
            { "code", null },
            { "data", "[]" },
            { AdmissionPath + "extra", "1" },
            { AdmissionPath + "scope", "\"game:login\"" },
            { AdmissionPath + "application_id", "\"" + DistributionId + "\"" },
            { AdmissionPath + "distribution_id", "\"" + AppId + "\"" },
            { AdmissionPath + "server_id", "\"" + AppId + "\"" },
            { AdmissionPath + "server_number", "8" },
            { AdmissionPath + "server_number", "7.0" },
            { AdmissionPath + "gameplay_authorized", "false" },
            { AdmissionPath + "payment_authorized", "true" },
            { AdmissionPath + "payment_authorized", "null" },
            { AdmissionPath + "expires_at", Now.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            { AdmissionPath + "expires_at", "\"1800000060\"" },
            { "data.usertoken", "\"" + NativeAccountTokenSettings.Default.UserTokenPrefix + TokenBody(42) + "\"" },
            { "data.usertoken", "\"" + NativeAccountTokenSettings.Default.UserTokenPrefix + TokenBody(44) + "\"" },
            { "data.usertoken", "\"vmusr__" + TokenBody(43) + "\"" },
            { "data.qz", null },
            { "data.qz", "null" },
            { "data.qz", "\"x\"" },
            { "data.slice", null },
            { "data.slice", "[]" },
            { "data.slice", "[" + Hall() + "," + Hall() + "]" },
            { "data.slice", "{}" },
            { "data.slice", "[" + Hall("ws://gate.example.com/hall/7/ws") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com:8443/hall/7/ws") + "]" },
            { "data.slice", "[" + Hall("wss://other.example.com/hall/7/ws") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com/hall/7/ws/") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com/hall/8/ws") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com/hall/7/ws?x=1") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com/hall/7/ws?") + "]" },
            { "data.slice", "[" + Hall("wss://gate.example.com/hall/7/ws#f") + "]" },
            { "data.slice", "[" + Hall("wss://user@gate.example.com/hall/7/ws") + "]" },
            { "data.slice", "[" + Hall(id: "12346") + "]" },
            { "data.slice", "[" + Hall(id: "\"12345\"") + "]" },
            { "data.slice", "[{\"hallname\":\"\",\"hallip\":\"" + HallAddress + "\",\"data\":{\"code\":0,\"data\":{\"Id\":12345}}}]" },
            { "data.slice", "[{\"hallname\":\"h\",\"hallip\":\"" + HallAddress + "\",\"data\":{\"code\":1,\"data\":{\"Id\":12345}}}]" },
        };
        // A role id must be a plain positive decimal text: no sign, space, separator or leading
        // zero. 2147483648 is one more than the largest accepted value.
        foreach (var role in new[] { "0", "+5", "-5", " 5", "5 ", "05", "2147483648", "1,234", "" })
        {
            rows.Add(AdmissionPath + "role_id", "\"" + role + "\"");
        }

        // The same digits as a JSON number fail, because the member has to be text.
        rows.Add(AdmissionPath + "role_id", "12345");
        return rows;
    }

    [Fact]
    public void Admission_ValidAnswer_ReturnsTheDataNodeItself()
    {
        var data = NativeRaruzuGameProtocol.Admission(Canonical(AdmissionAnswer()), Target(), TicketExpiry, Now);

        Assert.Equal(UserToken, NativeRaruzuGameProtocol.Text(data, "usertoken"));
        // Admission parses the text into its own tree, so there is no shared node to compare by
        // reference; the canonical text is compared instead.
        Assert.Equal(Canonical(AdmissionAnswer()["data"]!), CanonicalJson.Write(data));
    }

    [Theory]
    [MemberData(nameof(BrokenMembers))]
    public void Admission_OneRuleBroken_Fails(string path, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission(Canonical(With(AdmissionAnswer(), path, json)), Target(), TicketExpiry, Now));

    /// <summary>
    /// The expiry must be later than Now, at most 120 seconds ahead, and not later than the ticket.
    /// Now + 121 fails although its ticket lasts until Now + 200, and Now + 61 fails because its
    /// ticket ends at Now + 60. Equality with the ticket expiry passes.
    /// </summary>
    [Theory]
    [InlineData(Now + 120, TicketExpiry, true)]
    [InlineData(Now + 121, Now + 200, false)]
    [InlineData(Now + 1, Now + 1, true)]
    [InlineData(Now + 61, Now + 60, false)]
    public void Admission_ExpiryWindow_BoundedByNowAndTheTicket(long expiresAt, long ticketExpiry, bool passes)
    {
        var text = Canonical(AdmissionAnswer(expiresAt));

        if (passes)
        {
            // No assertion is needed here, since a refused answer throws and so fails the test.
            NativeRaruzuGameProtocol.Admission(text, Target(), ticketExpiry, Now);
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission(text, Target(), ticketExpiry, Now));
        }
    }

    /// <summary>
    /// 2147483647 is the largest 32-bit signed integer; the table of broken members holds the next
    /// value up.
    /// </summary>
    [Fact]
    public void Admission_LargestRoleId_Passes() =>
        NativeRaruzuGameProtocol.Admission(Canonical(AdmissionAnswer(roleId: "2147483647")), Target(), TicketExpiry, Now);

    /// <summary>
    /// Admission compares the address by its parts: host case does not count, and 443 is the
    /// default port of wss, so writing it changes nothing. ServerNumber is stricter and compares
    /// the text.
    /// </summary>
    [Fact]
    public void Admission_HallHostInCapitalsWithTheDefaultPortWritten_Passes() =>
        NativeRaruzuGameProtocol.Admission(
            Canonical(With(AdmissionAnswer(), "data.slice", "[" + Hall("wss://GATE.Example.com:443/hall/7/ws") + "]")), Target(), TicketExpiry, Now);

    [Fact]
    public void Admission_RawTextOutsideJsonOrTheCap_FailsBeforeParsingOrWithTheReadersError()
    {
        // The padding value alone is as long as the byte cap, so the whole answer must exceed it.
        var padded = (JsonObject)AdmissionAnswer();
        padded.Add("padding", new string('x', NativeRaruzuGameProtocol.MaxAdmissionBytes));

        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission(null, Target(), TicketExpiry, Now));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission(Canonical(padded), Target(), TicketExpiry, Now));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission("[]", Target(), TicketExpiry, Now));
        // Cut-off JSON surfaces as JsonParseException, not as the protocol's error code, so
        // callers have two kinds of failure to handle.
        Assert.Throws<JsonParseException>(() => NativeRaruzuGameProtocol.Admission("{\"code\":", Target(), TicketExpiry, Now));
    }

    [Fact]
    public void Admission_AnotherUserTokenPrefixSetting_DecidesTheForm()
    {
        var settings = new NativeAccountTokenSettings("vmacc_", "vmref_", "gwuser_");

        // The unchanged answer carries a token with the default prefix, which these settings do
        // not know. With the settings argument left out, the same answer passes.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Admission(Canonical(AdmissionAnswer()), Target(), TicketExpiry, Now, settings));
        NativeRaruzuGameProtocol.Admission(
            Canonical(With(AdmissionAnswer(), "data.usertoken", "\"gwuser_" + TokenBody(43) + "\"")), Target(), TicketExpiry, Now, settings);
    }

    /// <summary>
    /// The address must equal the stored text character for character. Capitals in the host, a
    /// written default port and a trailing space all fail, even where the address would lead to the
    /// same place.
    /// </summary>
    [Theory]
    [InlineData(HallAddress, true)]
    [InlineData("wss://GATE.example.com/hall/7/ws", false)]
    [InlineData("wss://gate.example.com:443/hall/7/ws", false)]
    [InlineData("wss://gate.example.com/hall/7/ws ", false)]
    public void ServerNumber_ComparesTheWholeAddressText(string address, bool matches)
    {
        var data = AdmissionAnswer()["data"]!;

        if (matches)
        {
            Assert.Equal(7, NativeRaruzuGameProtocol.ServerNumber(data, address, Target()));
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.ServerNumber(data, address, Target()));
        }
    }

    /// <summary>
    /// ServerNumber still checks the server id, the number and the presence of a hall, so data for
    /// another server cannot yield a number.
    /// </summary>
    [Theory]
    [InlineData("raruzu_admission.server_id", "\"" + AppId + "\"")]
    [InlineData("raruzu_admission.server_number", "8")]
    [InlineData("slice", null)]
    [InlineData("slice", "null")]
    [InlineData("slice", "[]")]
    public void ServerNumber_AnotherServerOrNoSingleHall_Fails(string path, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.ServerNumber(With(AdmissionAnswer()["data"]!, path, json), HallAddress, Target()));

    /// <summary>
    /// An expiry of 1, a token "x" and a role "0" would each make Admission fail. ServerNumber does
    /// not look at them, so it can still read data whose admission time has passed.
    /// </summary>
    [Fact]
    public void ServerNumber_IgnoresExpiryTokenAndRole() =>
        Assert.Equal(7, NativeRaruzuGameProtocol.ServerNumber(
            With(With(AdmissionAnswer(expiresAt: 1)["data"]!, "usertoken", "\"x\""), "raruzu_admission.role_id", "\"0\""), HallAddress, Target()));
}
