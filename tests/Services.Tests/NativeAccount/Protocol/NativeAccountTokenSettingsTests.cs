/*
 * Exercises the token settings from two sides: which prefixes the constructor refuses, and which
 * texts the three Is…Token tests recognise as their own form. Candidates are put together from a
 * prefix read off the default settings and a body from TokenBody(n), so a single trait such as
 * length, character set or prefix can be made wrong while the others stay right. The default
 * settings are only read here, so the tests can run in any order.
 */
using Velmora;
using static Services.Tests.NativeAccount.NativeFixtures;

namespace Services.Tests.NativeAccount.Protocol;

public sealed class NativeAccountTokenSettingsTests
{
    private static readonly NativeAccountTokenSettings Tokens = NativeAccountTokenSettings.Default;

    /// <summary>
    /// Each row spoils one prefix, and ParamName must name that one. Access and refresh prefixes of
    /// 5 or 7 characters fail where 6 pass in the other rows, a 6-character user prefix fails where
    /// 7 pass, and a refresh prefix equal to the access prefix is blamed on the refresh argument.
    /// Assert.Throws wants exactly ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("abc12", "def456", "ghi7890", "accessTokenPrefix")]
    [InlineData("abc1234", "def456", "ghi7890", "accessTokenPrefix")]
    [InlineData("abc123", "def45", "ghi7890", "refreshTokenPrefix")]
    [InlineData("abc123", "abc123", "ghi7890", "refreshTokenPrefix")]
    [InlineData("abc123", "def456", "ghi789", "userTokenPrefix")]
    public void Constructor_BadPrefix_Throws(string access, string refresh, string user, string parameter) =>
        Assert.Equal(parameter, Assert.Throws<ArgumentException>(() => new NativeAccountTokenSettings(access, refresh, user)).ParamName);

    [Fact]
    public void TokenTests_TellTheThreeForms()
    {
        Assert.True(Tokens.IsAccessToken(AccessToken));
        Assert.False(Tokens.IsRefreshToken(AccessToken));
        Assert.True(Tokens.IsRefreshToken(RefreshToken));
        Assert.False(Tokens.IsAccessToken(RefreshToken));
        Assert.True(Tokens.IsUserToken(Tokens.UserTokenPrefix + TokenBody(43)));
        Assert.False(Tokens.IsUserToken(AccessToken));
    }

    /// <summary>
    /// The accepted body has 43 characters, so 42 and 44 are its direct neighbours, and 0 leaves
    /// the bare prefix.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(44)]
    [InlineData(0)]
    public void IsAccessToken_WrongBodyLength_IsFalse(int length) =>
        Assert.False(Tokens.IsAccessToken(Tokens.AccessTokenPrefix + TokenBody(length)));

    [Theory]
    [InlineData("\n")]
    [InlineData("=")]
    [InlineData("+")]
    [InlineData("/")]
    [InlineData("é")]
    public void IsAccessToken_ForeignCharacter_IsFalse(string last)
    {
        // Here the foreign character is the 43rd of the body, so the length is right and only the
        // character set can refuse it.
        Assert.False(Tokens.IsAccessToken(Tokens.AccessTokenPrefix + TokenBody(42) + last));
        // Here it follows a complete body. This catches a pattern whose end anchor would let a
        // final line feed through.
        Assert.False(Tokens.IsAccessToken(Tokens.AccessTokenPrefix + TokenBody(43) + last));
    }

    [Fact]
    public void IsAccessToken_PrefixInOtherCaseOrMissing_IsFalse()
    {
        Assert.False(Tokens.IsAccessToken(Tokens.AccessTokenPrefix.ToUpperInvariant() + TokenBody(43)));
        // 49 body characters equal the full length of a 6-character prefix plus 43, so a check of
        // the length alone would accept this text.
        Assert.False(Tokens.IsAccessToken(TokenBody(49)));
        // Null and empty text are answered with false, not with an exception.
        Assert.False(Tokens.IsAccessToken(null));
        Assert.False(Tokens.IsAccessToken(string.Empty));
    }
}
