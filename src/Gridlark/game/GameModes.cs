namespace Gridlark.Game;

/// <summary>How a game is played; stored as this integer in the online match state and the preferences.</summary>
public static class GameModes
{
    /// <summary>Against the computer.</summary>
    public const int SinglePlayer = 0;

    /// <summary>Two players taking turns on one device.</summary>
    public const int TwoPlayers = 1;

    /// <summary>Against another player, refereed by the game server.</summary>
    public const int Online = 2;
}

/// <summary>The board's size; towards the game server it travels under the script-data key "gameMode".</summary>
public static class BoardModes
{
    /// <summary>3x3, 9 cells.</summary>
    public const int ThreeByThree = 0;

    /// <summary>4x4, 16 cells.</summary>
    public const int FourByFour = 1;

    /// <summary>5x5, 25 cells.</summary>
    public const int FiveByFive = 2;

    /// <summary>The board of a challenge from its "gameMode" value: a challenge without one was made for 3x3 (the
    /// server's default), and a value out of range is not left to fall back somewhere further down.</summary>
    public static int OfChallenge(long? gameMode) =>
        (int)Math.Clamp(gameMode ?? ThreeByThree, ThreeByThree, FiveByFive);
}
