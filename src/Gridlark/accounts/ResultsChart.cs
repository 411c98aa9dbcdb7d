using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Accounts;

/// <summary>
/// The profile's bar chart: for each board a group of three bars (wins, draws, losses), all on one scale so boards can
/// be compared at a glance. Bars grow from their base line to their new height whenever the numbers change; a zero
/// keeps a small stub so the group never looks missing.
/// </summary>
public sealed class ResultsChart : Component
{
    public readonly record struct BoardResults(int Wins, int Draws, int Losses);

    public const float Stub = 6f;
    public const float GrowSeconds = 0.45f;

    /// <summary>The nine bars, board by board, each wins, draws, losses; pivots at their bottom edge.</summary>
    public List<GameObject> Bars { get; } = [];

    /// <summary>Says so over the empty chart while no online game has been finished.</summary>
    public GameObject? EmptyNote { get; set; }

    /// <summary>Height of the tallest bar.</summary>
    public float MaxHeight { get; set; } = 140f;

    private BoardResults[] _shown = [];

    public IReadOnlyList<BoardResults> Shown => _shown;

    public void Show(IReadOnlyList<BoardResults> boards)
    {
        if (_shown.SequenceEqual(boards))
        {
            return;
        }
        _shown = boards.ToArray();
        EmptyNote?.SetActive(boards.All(b => b.Wins + b.Draws + b.Losses == 0));
        var largest = Math.Max(1, boards.Max(b => Math.Max(b.Wins, Math.Max(b.Draws, b.Losses))));
        for (var i = 0; i < Bars.Count && i / 3 < boards.Count; i++)
        {
            var board = boards[i / 3];
            var value = (i % 3) switch { 0 => board.Wins, 1 => board.Draws, _ => board.Losses };
            var target = Stub + (MaxHeight - Stub) * value / largest;
            var bar = Bars[i];
            var from = bar.Transform.Size.Y;
            Engine.Tweens.Cancel(bar, TweenKind.Custom);
            bar.TweenValue(from, target, GrowSeconds, Ease.OutExpo,
                h => bar.Transform.Size = new Vector2(bar.Transform.Size.X, h));
        }
    }
}
