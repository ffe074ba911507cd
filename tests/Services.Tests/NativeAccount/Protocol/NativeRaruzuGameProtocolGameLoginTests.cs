/*
 * Checks the three steps of a game login. Context validates a reply against the session and the
 * target and returns its data node; Proof takes that context and checks that a role or policy
 * grant carries a payload repeating it; Ticket turns the login data into the ticket object and
 * hands out its expiry. The tests build valid nodes with the shared fixtures, break one member
 * with With, wrap the result with Reply, and expect one common error code. Results of Context and
 * Proof are nodes of the reply itself, while Ticket builds a new object.
 */
using System.Text;
using Platform.Json;
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;
using static Services.Tests.NativeAccount.Protocol.GameLoginFixtures;

namespace Services.Tests.NativeAccount.Protocol;

public sealed class NativeRaruzuGameProtocolGameLoginTests
{
    private const string Invalid = "native_game_response_invalid";

    /// <summary>
    /// Rows hold a member name and raw JSON. The loop gives each context member three failures: a
    /// C# null, a JSON null and a value of the wrong type. The rows after it have the right type
    /// but a wrong value.
    /// </summary>
    public static TheoryData<string, string?> ContextMemberBreaks()
    {
        var rows = new TheoryData<string, string?>();
        foreach (var member in ContextMembers)
        {
            rows.Add(member, null);
            rows.Add(member, "null");
            // Number members get the text "7" and text members get the number 7. For server_number
            // the digits even match the target, so only the JSON type is wrong.
            rows.Add(member, member is "server_number" or "session_generation" ? "\"7\"" : "7");
        }

        rows.Add("extra", "\"x\"");
        // The trailing space shows that the text is compared whole, without trimming.
        rows.Add("audience", "\"native-game-login \"");
        rows.Add("market", "\"CN\"");
        rows.Add("environment", "\"Production\"");
        rows.Add("environment", "\"staging\"");
        // The ids are replaced by other well-formed ids, so these rows fail only if each member is
        // compared with its own counterpart in the target or the session.
        rows.Add("application_id", "\"" + DistributionId + "\"");
        rows.Add("distribution_id", "\"" + AppId + "\"");
        rows.Add("server_id", "\"" + AppId + "\"");
        rows.Add("server_number", "8");
        rows.Add("server_number", "7.0");
        rows.Add("native_session_id", "\"" + PlayerId + "\"");
        rows.Add("session_generation", "2");
        // 1.0 has the value of an integer but not its written form, and is refused like 7.0 above.
        rows.Add("session_generation", "1.0");
        rows.Add("player_account_id", "\"" + SessionId + "\"");
        rows.Add("player_account_id", "\"" + PlayerId.ToUpperInvariant() + "\"");
        rows.Add("regional_identity_id", "\"" + RegionalId + "x\"");
        rows.Add("client_version", "\"\"");
        return rows;
    }

    [Fact]
    public void Context_ValidContext_ReturnsTheDataNodeItself()
    {
        var reply = Reply(Context("1.0"));

        var context = NativeRaruzuGameProtocol.Context(reply, Session(), Target(), Now);

        // The caller gets the node inside the reply and not a copy, so a change to one shows in
        // the other.
        Assert.Same(((JsonObject)reply["body"]!)["data"], context);
    }

    /// <summary>
    /// These two names pass in exactly this spelling; the table of breaks shows "Production" and
    /// "staging" failing.
    /// </summary>
    [Theory]
    [InlineData("production")]
    [InlineData("sandbox")]
    public void Context_EitherEnvironment_Passes(string environment) =>
        NativeRaruzuGameProtocol.Context(Reply(With(Context(), "environment", "\"" + environment + "\"")), Session(), Target(), Now);

    [Theory]
    [MemberData(nameof(ContextMemberBreaks))]
    public void Context_OneMemberBroken_Fails(string member, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Context(Reply(With(Context(), member, json)), Session(), Target(), Now));

    /// <summary>
    /// The context stays valid here and the session is at fault: its generation is zero or absent,
    /// its player id is absent or a number, its access time has passed, or its market differs.
    /// </summary>
    [Theory]
    [InlineData("session.generation", "0")]
    [InlineData("session.generation", null)]
    [InlineData("session.player_account_id", null)]
    [InlineData("session.player_account_id", "1")]
    [InlineData("access_expires_at", "\"2026-01-01T00:00:00Z\"")]
    [InlineData("session.market", "\"CN\"")]
    public void Context_SessionBroken_Fails(string path, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Context(Reply(Context()), With(Session(), path, json), Target(), Now));

    /// <summary>
    /// Both sides agree on 0, so a comparison alone would pass. The test fixes that a generation
    /// must also be positive.
    /// </summary>
    [Fact]
    public void Context_GenerationZeroOnBothSides_Fails() =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Context(
            Reply(With(Context(), "session_generation", "0")), With(Session(), "session.generation", "0"), Target(), Now));

    /// <summary>
    /// A refused reply, one without data and one without a body end in the same error code as a bad
    /// context.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":200,\"body\":{\"ok\":false,\"data\":{}}}")]
    [InlineData("{\"status\":200,\"body\":{\"ok\":true}}")]
    [InlineData("{\"status\":200}")]
    public void Context_ReplyNotOk_Fails(string reply) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Context(JsonValue.Parse(reply), Session(), Target(), Now));

    /// <summary>
    /// The purpose selects the member to read: "role" leads to role_grant and "policy" to
    /// policy_grant. The grant comes back as the same node, with its payload still in text form.
    /// </summary>
    [Theory]
    [InlineData("role")]
    [InlineData("policy")]
    public void Proof_ValidProof_ReturnsTheGrantNodeItself(string purpose)
    {
        var data = ProofData(purpose);

        var grant = NativeRaruzuGameProtocol.Proof(Reply(data), Context(), purpose, Now);

        Assert.Same(data[purpose + "_grant"], grant);
    }

    [Fact]
    public void Proof_PayloadMembersInAnotherOrder_Passes()
    {
        // The payload is matched by member name. Reversing the members changes the text of the
        // payload but none of its values, so it must still pass.
        var payload = RolePayload(Context());
        var reversed = new JsonObject();
        foreach (var (name, value) in payload.Members.Reverse())
        {
            reversed.Add(name, value);
        }

        NativeRaruzuGameProtocol.Proof(Reply(ProofData("role", Grant(reversed))), Context(), "role", Now);
    }

    /// <summary>
    /// An account may have a single character or as many as 56, the length of the last row; a row
    /// of 57 stands among the payload breaks. The third row shows the punctuation allowed inside.
    /// </summary>
    [Theory]
    [InlineData("raruzu_c_01j5c8e0d4f3g2h1j0k9m8n7t0")]
    [InlineData("a")]
    [InlineData("user@cn:name.x-1_2")]
    [InlineData("12345678901234567890123456789012345678901234567890123456")]
    public void Proof_AccountsOfThePattern_Pass(string account) =>
        NativeRaruzuGameProtocol.Proof(Reply(ProofData("role", Grant(RolePayload(Context(), account)))), Context(), "role", Now);

    /// <summary>
    /// Paths starting with role_grant reach into the grant, the others change the proof around it.
    /// A signature must be 64 lowercase hexadecimal characters: the rows try capitals, 63, 65 and a
    /// final "g". The payload must be text, so even an empty object is refused.
    /// </summary>
    [Theory]
    [InlineData("scope", "\"game:policy:proof\"")]
    [InlineData("scope", null)]
    [InlineData("gameplay_authorized", "true")]
    [InlineData("gameplay_authorized", "\"false\"")]
    [InlineData("payment_authorized", "true")]
    [InlineData("payment_authorized", null)]
    [InlineData("role_grant", null)]
    [InlineData("role_grant", "\"{}\"")]
    [InlineData("extra", "1")]
    [InlineData("role_grant.extra", "1")]
    [InlineData("role_grant.key_id", null)]
    [InlineData("role_grant.key_id", "\"\"")]
    [InlineData("role_grant.key_id", "\"Grant-key\"")]
    [InlineData("role_grant.key_id", "\".grant\"")]
    [InlineData("role_grant.key_id", "\"grant key\"")]
    [InlineData("role_grant.key_id", "\"k123456789012345678901234567890123456789012345678901234567890123456789012345678901\"")]
    [InlineData("role_grant.signature", "\"0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef\"")]
    [InlineData("role_grant.signature", "\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde\"")]
    [InlineData("role_grant.signature", "\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0\"")]
    [InlineData("role_grant.signature", "\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg\"")]
    [InlineData("role_grant.payload", "{}")]
    [InlineData("role_grant.payload", "null")]
    public void Proof_ProofOrGrantBroken_Fails(string path, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(With(ProofData("role"), path, json)), Context(), "role", Now));

    [Fact]
    public void Proof_KeyIdOfEightyCharacters_Passes()
    {
        // One letter and 79 digits make exactly 80 characters, the longest key id that passes.
        var data = With(ProofData("role"), "role_grant.key_id", "\"k" + new string('9', 79) + "\"");

        NativeRaruzuGameProtocol.Proof(Reply(data), Context(), "role", Now);
    }

    /// <summary>
    /// Columns are purpose, payload member and raw JSON. The context and grant members are varied
    /// only under "role", the policy members only under "policy".
    /// </summary>
    public static TheoryData<string, string, string?> PayloadBreaks()
    {
        var rows = new TheoryData<string, string, string?>();
        string[] grantMembers = ["grant_id", "issued_at", "expires_at"];
        foreach (var member in ContextMembers.Concat(grantMembers).Concat(["account", "role_id"]))
        {
            rows.Add("role", member, null);
            rows.Add("role", member, "null");
            // Generation, server number and the two times are numbers, so they get a quoted "7";
            // the text members, role_id among them, get a bare 7.
            rows.Add("role", member, member is "server_number" or "session_generation" or "issued_at" or "expires_at" ? "\"7\"" : "7");
        }

        string[] policyMembers = ["policy_version", "privacy_version", "terms_version", "privacy_accepted", "terms_accepted", "real_name_verified", "anti_addiction_allowed"];
        foreach (var member in policyMembers)
        {
            rows.Add("policy", member, null);
            // A version must not be empty, and a consent or verification flag must be true; false
            // is well-formed but still refused. The next row gives each the wrong JSON type.
            rows.Add("policy", member, member.EndsWith("_version", StringComparison.Ordinal) ? "\"\"" : "false");
            rows.Add("policy", member, member.EndsWith("_version", StringComparison.Ordinal) ? "1" : "\"true\"");
        }

        rows.Add("role", "extra", "1");
        rows.Add("policy", "extra", "1");
        rows.Add("role", "server_number", "7.0");
        rows.Add("role", "server_number", "8");
        rows.Add("role", "session_generation", "2");
        // This version and the regional id below are plausible values that differ from those in
        // the context, so they fail on the comparison and not on their form.
        rows.Add("role", "client_version", "\"1.4.3\"");
        rows.Add("role", "regional_identity_id", "\"" + OtherRegionalId + "\"");
        // Grant ids fail here with 15 characters, with a leading colon, with 81 characters and
        // with a space inside.
        rows.Add("role", "grant_id", "\"grant:123456789\"");
        rows.Add("role", "grant_id", "\":grant-0123456789abc\"");
        rows.Add("role", "grant_id", "\"g" + new string('1', 80) + "\"");
        rows.Add("role", "grant_id", "\"grant 0123456789abcde\"");
        rows.Add("role", "issued_at", "1799999990.0");
        rows.Add("role", "account", "\"\"");
        rows.Add("role", "account", "\"a b\"");
        // 57 characters, one more than the longest account that passes.
        rows.Add("role", "account", "\"123456789012345678901234567890123456789012345678901234567\"");
        rows.Add("role", "role_id", "\"0\"");
        rows.Add("role", "role_id", "\"0123\"");
        // 21 digits are too many. The rows around it show that zero, a leading zero and a sign are
        // refused too.
        rows.Add("role", "role_id", "\"123456789012345678901\"");
        rows.Add("role", "role_id", "\"-5\"");
        rows.Add("policy", "policy_version", "\"p 1\"");
        // One letter and 64 digits make a version of 65 characters, which is too long.
        rows.Add("policy", "terms_version", "\"t" + new string('1', 64) + "\"");
        return rows;
    }

    [Theory]
    [MemberData(nameof(PayloadBreaks))]
    public void Proof_PayloadMemberBroken_Fails(string purpose, string member, string? json)
    {
        var payload = purpose == "role" ? RolePayload(Context()) : PolicyPayload(Context());
        // The payload has to be broken before Grant wraps it, because inside the grant it is plain
        // text that a member path cannot enter.
        var data = ProofData(purpose, Grant(With(payload, member, json)));

        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(data), Context(), purpose, Now));
    }

    /// <summary>
    /// A grant may be issued up to 5 seconds ahead of Now, must live 1 to 300 seconds, and must end
    /// after Now. Issued at -299 with 300 seconds it ends at Now + 1 and passes; at -300 it ends
    /// exactly at Now and fails. The row -301, 302 also ends at Now + 1 but fails because its
    /// lifetime is over 300.
    /// </summary>
    [Theory]
    [InlineData(5, 300, true)]
    [InlineData(6, 300, false)]
    [InlineData(-299, 300, true)]
    [InlineData(-300, 300, false)]
    [InlineData(-301, 302, false)]
    [InlineData(0, 300, true)]
    [InlineData(0, 301, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(-100, 100, false)]
    [InlineData(-100, 101, true)]
    [InlineData(1, -1, false)]
    public void Proof_GrantTimes_AtTheirBounds(long issuedOffset, long lifetime, bool accepted)
    {
        // The payload is built by hand to set its times. The two added members complete it for the
        // "role" purpose, since a missing one would fail for another reason.
        var data = ProofData("role", Grant(GrantPayload(Context(), Now + issuedOffset, lifetime).Add("account", "1").Add("role_id", "1")));

        if (accepted)
        {
            NativeRaruzuGameProtocol.Proof(Reply(data), Context(), "role", Now);
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(data), Context(), "role", Now));
        }
    }

    [Theory]
    [InlineData(8192, true)]
    [InlineData(8193, false)]
    public void Proof_PayloadSize_CountsUtf8Bytes(int bytes, bool accepted)
    {
        // Two-byte characters in a context text, written raw in the payload, so characters and bytes differ.
        var context = Context("v" + new string('é', 1000));
        // The writer escapes é as six ASCII characters, which would make bytes and characters
        // equal. Putting the raw letter back gives two bytes for one character.
        var text = CanonicalJson.Write(RolePayload(context)).Replace("\\u00E9", "é", StringComparison.Ordinal);
        // Trailing spaces are legal JSON and take one byte each, so they bring the text to the
        // exact size without changing its content.
        text += new string(' ', bytes - Encoding.UTF8.GetByteCount(text));
        // Guards the point of the test. With 1000 two-byte letters, 8193 bytes are at most 7193
        // characters, so a limit counted in characters would wrongly accept the second row.
        Assert.True(text.Length < bytes);
        var data = ProofData("role", Grant(text));

        if (accepted)
        {
            NativeRaruzuGameProtocol.Proof(Reply(data), context, "role", Now);
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(data), context, "role", Now));
        }
    }

    /// <summary>
    /// The payload is parsed as JSON of its own, and a syntax error in it leaves Proof as the
    /// parser's exception and not as the protocol's code.
    /// </summary>
    [Theory]
    [InlineData("{\"audience\":")]
    [InlineData("not json")]
    public void Proof_PayloadNotJson_RaisesTheReadersError(string payload) =>
        Assert.Throws<JsonParseException>(() => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role", Grant(payload))), Context(), "role", Now));

    /// <summary>
    /// These payloads parse, so they get past the reader and fail on the check for an object.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    public void Proof_PayloadNotAnObject_Fails(string payload) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role", Grant(payload))), Context(), "role", Now));

    [Fact]
    public void Proof_PurposeOrContextWrong_Fails()
    {
        // The purpose is compared with its case. A null purpose gets the same error code.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), Context(), "Role", Now));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), Context(), null, Now));
        // The proof holds a role grant, so asking for a policy grant must not find one.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), Context(), "policy", Now));
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), null, "role", Now));
        // Proof checks the context it is given and does not rely on an earlier call of Context, so
        // an extra member fails here as well.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), With(Context(), "extra", "1"), "role", Now));
        // This context is well-formed, but its client version is not the one repeated in the
        // payload.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Proof(Reply(ProofData("role")), With(Context(), "client_version", "1.5"), "role", Now));
    }

    /// <summary>
    /// The ticket is compared as text, so the order of its members counts as much as their values.
    /// A login time of Now - 1 gives an expiry of Now - 1 + 121 = Now + 120.
    /// </summary>
    [Fact]
    public void Ticket_ValidAnswer_BuildsTicketInItsOrder()
    {
        var ticket = NativeRaruzuGameProtocol.Ticket(Reply(LoginData(age: 1)), Target(), Now, out var expiry);

        Assert.Equal(
            "{\"server_id\":\"" + ServerId + "\",\"userId\":\"" + RoleAccount + "\",\"login_time\":" + (Now - 1) + ",\"login_sign\":\"" + LoginSign + "\"}",
            CanonicalJson.Write(ticket));
        Assert.Equal(Now + 120, expiry);
    }

    /// <summary>
    /// The login time must lie 1 to 120 seconds in the past. At an age of 121 the ticket, which
    /// lasts 121 seconds from login, would end exactly at Now; an age of 0 or less means a login
    /// that is not yet past.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(120, true)]
    [InlineData(60, true)]
    [InlineData(0, false)]
    [InlineData(121, false)]
    [InlineData(-5, false)]
    public void Ticket_LoginTime_AtItsBounds(long age, bool accepted)
    {
        var reply = Reply(LoginData(age));

        if (accepted)
        {
            NativeRaruzuGameProtocol.Ticket(reply, Target(), Now, out _);
        }
        else
        {
            AssertFails(Invalid, () => NativeRaruzuGameProtocol.Ticket(reply, Target(), Now, out _));
        }
    }

    [Fact]
    public void Ticket_LoginTimeRange_EndsAtTheUnsigned32BitMaximum()
    {
        const long last = 4294967295;
        // The clock stands one second after the login time, so login_time is exactly 4294967295.
        // The expiry may go beyond 32 bits, as it is a long.
        NativeRaruzuGameProtocol.Ticket(Reply(LoginData(1, now: last + 1)), Target(), last + 1, out var expiry);
        Assert.Equal(last + 121, expiry);

        // Moving the clock on by one second makes login_time 4294967296, which is refused although
        // its age is still valid.
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Ticket(Reply(LoginData(1, now: last + 2)), Target(), last + 2, out _));
    }

    /// <summary>
    /// The login sign must be 30 uppercase hexadecimal characters: lowercase, 29 and 31 fail. An
    /// expiry needs a time zone and must be text, so the same moment without "Z" or as a number of
    /// seconds is refused.
    /// </summary>
    [Theory]
    [InlineData("scope", "\"game:Login\"")]
    [InlineData("scope", null)]
    [InlineData("extra", "1")]
    [InlineData("application_id", "\"" + DistributionId + "\"")]
    [InlineData("server_id", "\"" + AppId + "\"")]
    [InlineData("server_number", "8")]
    [InlineData("server_number", "\"7\"")]
    [InlineData("server_number", "7.0")]
    [InlineData("gameplay_authorized", "false")]
    [InlineData("gameplay_authorized", null)]
    [InlineData("payment_authorized", "true")]
    [InlineData("payment_authorized", "null")]
    [InlineData("userId", "\"\"")]
    [InlineData("userId", "\"a b\"")]
    [InlineData("userId", "\"123456789012345678901234567890123456789012345678901234567\"")]
    [InlineData("userId", "42")]
    [InlineData("login_sign", "\"0123456789abcdef0123456789abcd\"")]
    [InlineData("login_sign", "\"0123456789ABCDEF0123456789ABC\"")]
    [InlineData("login_sign", "\"0123456789ABCDEF0123456789ABCDE\"")]
    [InlineData("login_sign", null)]
    [InlineData("login_time", "\"1799999999\"")]
    [InlineData("login_time", "1799999999.0")]
    [InlineData("login_time", null)]
    [InlineData("expires_at", "\"2027-01-15T08:02:00\"")]
    [InlineData("expires_at", "1800000120")]
    [InlineData("expires_at", null)]
    public void Ticket_OneMemberBroken_Fails(string member, string? json) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Ticket(Reply(With(LoginData(), member, json)), Target(), Now, out _));

    /// <summary>
    /// With an age of 2 these expiries fall at Now + 118 and Now + 120. Both are still in the
    /// future, so only the distance from the login time, one second short or one second over, can
    /// make them fail.
    /// </summary>
    [Theory]
    [InlineData(120)]
    [InlineData(122)]
    public void Ticket_ExpiryNotLoginTimePlus121_Fails(long lifetime) =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Ticket(
            Reply(With(LoginData(age: 2), "expires_at", "\"" + Iso(Now - 2 + lifetime) + "\"")), Target(), Now, out _));

    [Fact]
    public void Ticket_ExpiryWithOffset_IsReadAsItsInstant()
    {
        // The same instant is written as local time at +08:00 with milliseconds. The offset must
        // be taken off before the comparison with login time plus 121.
        var reply = Reply(With(LoginData(age: 1), "expires_at", "\"" + DateTimeOffset.FromUnixTimeSeconds(Now + 120).ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture) + "\""));

        NativeRaruzuGameProtocol.Ticket(reply, Target(), Now, out var expiry);

        Assert.Equal(Now + 120, expiry);
    }

    [Fact]
    public void Ticket_NoTarget_Fails() =>
        AssertFails(Invalid, () => NativeRaruzuGameProtocol.Ticket(Reply(LoginData()), null, Now, out _));
}
