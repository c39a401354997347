namespace Stackora.Game.Outreach;

/// <summary>
/// One title's row of the title table. A field the row does not set is null (absent), which differs from
/// the empty text; every row sets the first seven fields, so only the advertising identifiers can be absent.
/// </summary>
public sealed class textoGamesType
{
    public string? name;
    public string? appleURL;
    public string? androidURL;

    /// <summary>In every row, the maker's short link for iOS.</summary>
    public string? webURL;

    public string? appleTextoShare;
    public string? androidTextoShare;
    public string? webglTextoShare;
    public string? IOS_appId;
    public string? IOS_adUnitIdBanner;
    public string? IOS_adUnitIdInterstitial;
    public string? ANDROID_appId;
    public string? ANDROID_adUnitIdBanner;
    public string? ANDROID_adUnitIdInterstitial;
}
