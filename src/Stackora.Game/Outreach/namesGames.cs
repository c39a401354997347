namespace Stackora.Game.Outreach;

/// <summary>The maker's titles; a value is also the index of the title's row in the title table.</summary>
public enum namesGames
{
    APPTEST = 0,
    Brickfall = 1,
    OrbitHopper = 2,
    PaperPlanes = 3,
    TinyTanks = 4,
    JellyJump = 5,
    NeonSnake = 6,
    CrateCrush = 7,
    SkyStacker = 8,
    PixelPong = 9,
    RocketRush = 10,
    CandyCannon = 11,
    MazeMole = 12,
    FrogFerry = 13,
    BubbleBay = 14,
    LaserLoop = 15,
    DotDash = 16,
    HexHive = 17,
    ColorFlood = 18,
    TileTwist = 19,
    RopeRescue = 20,
    GemGlide = 21,
    WordWell = 22,
    BlockBlitz = 23,
    CubeCastle = 24,
    Stackora = 25,

    /// <summary>Announced, not released: it has no row.</summary>
    StarSweep = 26,
}
