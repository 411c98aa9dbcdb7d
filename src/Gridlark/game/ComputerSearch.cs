using Gridlark.Game;
using Minimax;

namespace SceneHandlers;

/// <summary>The computer's search: the rules' minimax with the computer ("O") maximizing and to move at the root.</summary>
internal static class ComputerSearch
{
    public static Move Find(Board board, int maxDepth, MiniMax? minimax)
    {
        if (minimax == null)
        {
            minimax = new MiniMax();
            minimax.SetMaximizingPlayer(ComputerPlayer.ComputerCode);
            minimax.SetMinimizingPlayer(ComputerPlayer.UserCode);
        }
        Gridlark.Engine.GameEngine.TryCurrent?.Log.Info($"Computer searches {maxDepth} plies deep");
        return minimax.Minimax(board, new Move(), 0, maxDepth, ComputerPlayer.ComputerCode);
    }
}
