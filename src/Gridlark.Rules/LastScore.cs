namespace Minimax;

/// <summary>
/// The judgement of a board: the winning player code (0 or 1), -1 while undecided, 2 for a draw,
/// and the code of the completed line. Line codes are shared by local and online results.
/// </summary>
public class LastScore
{
    public const int FirstRow = 0;
    public const int SecondRow = 1;
    public const int ThirdRow = 2;
    public const int FourthRow = 3;
    public const int FifthRow = 4;
    public const int FirstColumn = 10;
    public const int SecondColumn = 11;
    public const int ThirdtColumn = 12;
    public const int FourthColumn = 13;
    public const int FifthColumn = 14;
    public const int LeftDiagonal = 20;
    public const int LeftTopDiagonal = 21;
    public const int LeftBottomDiagonal = 22;
    public const int RightDiagonal = 25;
    public const int RightTopDiagonal = 26;
    public const int RightBottomDiagonal = 27;
    public const int Negative = -1;

    private readonly int _winner;
    private readonly int _winMode;

    public LastScore(int winner, int winMode)
    {
        _winner = winner;
        _winMode = winMode;
    }

    public int GetWinner() => _winner;

    public int GetWinMode() => _winMode;

    public override string ToString() => $"winner {_winner}, win mode {_winMode}";
}
