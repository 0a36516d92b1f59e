/// <summary>
/// This game's ad and attribution identifiers. They are build configuration, not code: each is read from an
/// environment variable and is absent (no such unit, no ads) when the variable is unset, as on a desktop.
/// </summary>
public sealed class AdKeysStarlash : AdKeys
{
    public override string? AdjustAppToken => Setting("STARLASH_ADJUST_APP_TOKEN");
    public override string? MaxInterstitialAdUnitId => Setting("STARLASH_INTERSTITIAL_AD_UNIT");
    public override string? MaxRewardedAdUnitId => Setting("STARLASH_REWARDED_AD_UNIT");
    public override string? MaxBannerAdUnitId => Setting("STARLASH_BANNER_AD_UNIT");

    private static string? Setting(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
