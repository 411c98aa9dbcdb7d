/*
 * Checks Easing.Evaluate against fixed points to three decimals, then samples the two back curves
 * to bound how far they leave the 0..1 range.
 */
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// At 0.5, OutExpo gives 1 - 2^-5 = 0.96875, and InBack mirrors OutBack: 1 - 1.0877 = -0.0877.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0f, 0f }, { Ease.Linear, 0.25f, 0.25f }, { Ease.Linear, 1f, 1f },
        { Ease.OutBack, 0f, 0f }, { Ease.OutBack, 0.5f, 1.0877f }, { Ease.OutBack, 1f, 1f },
        { Ease.InBack, 0f, 0f }, { Ease.InBack, 0.5f, -0.0877f }, { Ease.InBack, 1f, 1f },
        { Ease.OutExpo, 0f, 0f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.OutExpo, 1f, 1f },
        // Progress outside 0..1 is clamped.
        { Ease.OutBack, -1f, 0f }, { Ease.OutExpo, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Evaluate_gives_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_eases_overshoot_on_their_own_side()
    {
        // Dividing by 100f keeps the fractions; an integer division would sample only 0 and 1,
        // where no overshoot shows.
        var outMax = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        var inMin = Enumerable.Range(0, 101).Min(i => Easing.Evaluate(Ease.InBack, i / 100f));
        Assert.InRange(outMax, 1.05f, 1.15f);
        Assert.InRange(inMin, -0.15f, -0.05f);
    }
}
