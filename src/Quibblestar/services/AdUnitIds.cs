namespace Quibblestar.Services;

/// <summary>The ad kinds that have unit ids.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// The twelve ad unit ids: per ad kind a test unit for development builds and a release unit,
/// each for iOS and for every other platform.
/// </summary>
public static class AdUnitIds
{
    public const string ApplicationId = "qs-app-7301";

    public static string For(AdKind kind, bool developmentBuild, bool iOS) => (kind, developmentBuild, iOS) switch
    {
        (AdKind.Banner, true, false) => "qs-test-android-banner",
        (AdKind.Banner, true, true) => "qs-test-ios-banner",
        (AdKind.Banner, false, false) => "qs-android-banner-4410",
        (AdKind.Banner, false, true) => "qs-ios-banner-4411",
        (AdKind.Interstitial, true, false) => "qs-test-android-interstitial",
        (AdKind.Interstitial, true, true) => "qs-test-ios-interstitial",
        (AdKind.Interstitial, false, false) => "qs-android-interstitial-4420",
        (AdKind.Interstitial, false, true) => "qs-ios-interstitial-4421",
        (AdKind.RewardedVideo, true, false) => "qs-test-android-rewarded",
        (AdKind.RewardedVideo, true, true) => "qs-test-ios-rewarded",
        (AdKind.RewardedVideo, false, false) => "qs-android-rewarded-4430",
        _ => "qs-ios-rewarded-4431",
    };
}
