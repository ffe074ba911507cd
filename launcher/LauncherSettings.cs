using Platform.Core;

namespace Main;

/// <summary>Settings of the launcher build: the agreement pages and whether scripted runs confirm the consent screen.</summary>
internal static class LauncherSettings
{
    public const string DefaultPrivacyPolicyUrl = "https://www.velmora.example/agreements/privacy.html";
    public const string DefaultChildrenInfoUrl = "https://www.velmora.example/agreements/children.html";
    public const string DefaultUserAgreementUrl = "https://www.velmora.example/agreements/user.html";

    public static string PrivacyPolicyUrl { get; set; } = DefaultPrivacyPolicyUrl;

    public static string ChildrenInfoUrl { get; set; } = DefaultChildrenInfoUrl;

    public static string UserAgreementUrl { get; set; } = DefaultUserAgreementUrl;

    /// <summary>Scripted runs: the consent screen confirms itself on the frame after it is shown.</summary>
    public static bool AutoConsent { get; set; }

    /// <summary>A new engine run starts with the build's own settings; the host sets its own after the engine starts.</summary>
    [BeforeFirstScene]
    private static void ForgetEarlierRun()
    {
        PrivacyPolicyUrl = DefaultPrivacyPolicyUrl;
        ChildrenInfoUrl = DefaultChildrenInfoUrl;
        UserAgreementUrl = DefaultUserAgreementUrl;
        AutoConsent = false;
    }
}
