namespace Stackora.Game.Outreach;

/// <summary>
/// Every identifier, link and share text the game sends out, in one place: the maker's links, the advertising
/// identifiers and the rows of the title table. The maker's other titles, their links and identifiers are
/// this build's own inventions; none of them names a real store listing.
/// </summary>
public static class OutreachConfig
{
    // ---- the maker ----

    public const string MakerHandle = "quelvand";
    public const string MakerSite = "https://quelvand.example";

    /// <summary>The maker's short links, which send a phone to its own store.</summary>
    public const string ShortLinkIos = "https://qvnd.example/ios";
    public const string ShortLinkAndroid = "https://qvnd.example/android";

    /// <summary>The maker's more-games page for Android (a short link).</summary>
    public const string MoreGamesLink = "https://qvnd.example/more-games";

    /// <summary>This game's rating page: a store link of the market: scheme.</summary>
    public const string RateUsLink = "market://details?id=com.quelvand.stackora";

    public const string PrivacyPolicyLink = "https://quelvand.example/privacy";

    // ---- advertising ----

    /// <summary>The emulator's test-device name, then this build's one test device (32 lower-case hex digits).</summary>
    public const string SimulatorDevice = "SIMULATOR";
    public const string TestDeviceId = "7c1e4b9a0d3f52e86a4c9b1d0e7f3a25";

    // The identifier set meant for testing (the test row uses it on both platforms).
    public const string TestAppId = "qvads-test-app~0000";
    public const string TestBannerUnit = "qvads-test/banner";
    public const string TestInterstitialUnit = "qvads-test/interstitial";

    /// <summary>The maker's account; each title's identifiers hang below it.</summary>
    public const string AdAccount = "qvads-app-7341";

    // ---- texts ----

    /// <summary>"Playing #tag Get this great game! @handle link " with one space after the link.</summary>
    public static string ShareText(string titleTag, string link) =>
        "Playing #" + titleTag + " Get this great game! @" + MakerHandle + " " + link + " ";

    public static string AppleStorePage(string slug) => MakerSite + "/ios/" + slug;

    /// <summary>The store page of a newer title, as a web link.</summary>
    public static string AndroidStorePage(string slug) => MakerSite + "/android/" + slug;

    /// <summary>The store page of an older title, as a store link of the market: scheme.</summary>
    public static string AndroidMarketLink(string slug) => "market://details?id=com.quelvand." + slug;

    // ---- the title table ----

    /// <summary>Rows of the table: 0 the test entry, 1 to 24 the maker's other titles, 25 this game.</summary>
    public const int RowCount = 26;

    private static readonly (namesGames title, string name)[] Titles =
    [
        (namesGames.Brickfall, "Brickfall"),
        (namesGames.OrbitHopper, "Orbit Hopper"),
        (namesGames.PaperPlanes, "Paper Planes"),
        (namesGames.TinyTanks, "Tiny Tanks"),
        (namesGames.JellyJump, "Jelly Jump"),
        (namesGames.NeonSnake, "Neon Snake"),
        (namesGames.CrateCrush, "Crate Crush"),
        (namesGames.SkyStacker, "Sky Stacker"),
        (namesGames.PixelPong, "Pixel Pong"),
        (namesGames.RocketRush, "Rocket Rush"),
        (namesGames.CandyCannon, "Candy Cannon"),
        (namesGames.MazeMole, "Maze Mole"),
        (namesGames.FrogFerry, "Frog Ferry"),
        (namesGames.BubbleBay, "Bubble Bay"),
        (namesGames.LaserLoop, "Laser Loop"),
        (namesGames.DotDash, "Dot Dash"),
        (namesGames.HexHive, "Hex Hive"),
        (namesGames.ColorFlood, "Color Flood"),
        (namesGames.TileTwist, "Tile Twist"),
        (namesGames.RopeRescue, "Rope Rescue"),
        (namesGames.GemGlide, "Gem Glide"),
        (namesGames.WordWell, "Word Well"),
        (namesGames.BlockBlitz, "Block Blitz"),
        (namesGames.CubeCastle, "Cube Castle"),
        (namesGames.Stackora, "Stackora"),
    ];

    // Rows from here on link to a web store page and carry share texts; from the next on, ad identifiers too.
    private const int FirstWebStoreRow = 20;
    private const int FirstAdRow = 23;

    /// <summary>Builds the 26 rows in index order.</summary>
    public static textoGamesType[] BuildTable()
    {
        var rows = new textoGamesType[RowCount];
        rows[0] = new textoGamesType
        {
            name = "APP TEST",
            appleURL = MakerSite,
            androidURL = MakerSite,
            webURL = ShortLinkIos,
            appleTextoShare = "",
            androidTextoShare = "",
            webglTextoShare = "",
            IOS_appId = TestAppId,
            IOS_adUnitIdBanner = TestBannerUnit,
            IOS_adUnitIdInterstitial = TestInterstitialUnit,
            ANDROID_appId = TestAppId,
            ANDROID_adUnitIdBanner = TestBannerUnit,
            ANDROID_adUnitIdInterstitial = TestInterstitialUnit,
        };
        foreach ((namesGames title, string name) in Titles)
        {
            int row = (int)title;
            string slug = title.ToString().ToLowerInvariant();
            string tag = title.ToString();
            var r = new textoGamesType
            {
                name = name,
                appleURL = AppleStorePage(slug),
                androidURL = row < FirstWebStoreRow ? AndroidMarketLink(slug) : AndroidStorePage(slug),
                webURL = ShortLinkIos,
                appleTextoShare = "",
                androidTextoShare = "",
                webglTextoShare = "",
            };
            if (row >= FirstWebStoreRow)
            {
                r.appleTextoShare = ShareText(tag, ShortLinkIos);
                r.androidTextoShare = ShareText(tag, ShortLinkAndroid);
                r.webglTextoShare = ShareText(tag, r.androidURL);
            }
            if (row >= FirstAdRow)
            {
                string n = row.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                r.ANDROID_appId = AdAccount + "~" + n + "01";
                r.IOS_appId = AdAccount + "~" + n + "02";
                r.ANDROID_adUnitIdBanner = AdAccount + "/" + n + "11";
                r.IOS_adUnitIdBanner = AdAccount + "/" + n + "12";
                r.ANDROID_adUnitIdInterstitial = AdAccount + "/" + n + "21";
                r.IOS_adUnitIdInterstitial = AdAccount + "/" + n + "22";
            }
            rows[row] = r;
        }
        return rows;
    }
}
