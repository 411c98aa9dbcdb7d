/*
 * Loads real screens and measures their layout in world coordinates, so that a changed size or
 * position that crowds the frame fails a test. One test compares the title with the buttons in the
 * top bar, the other the lowest element with the bottom edge; both demand at least
 * Ui.Sizes.Padding.
 */
using Gridlark.Engine;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class ScreenFrameTests
{
    [Theory]
    [InlineData(SceneNames.SettingsScene)]
    [InlineData(SceneNames.LobyScene)]
    [InlineData(SceneNames.ProfileScene)]
    [InlineData(SceneNames.EditProfileScene)]
    [InlineData(SceneNames.LeaderboardScene)]
    [InlineData(SceneNames.ShareScene)]
    public void The_title_keeps_a_padding_from_the_buttons_beside_it(string scene)
    {
        using var game = new TestGame();
        game.Load(scene);
        game.Host.AdvanceTime(0.4f);

        var (title, buttons) = game.Run(() =>
        {
            var bar = game.Engine.Scenes.FindObject("TopBar")!;
            var bounds = bar.Find("Title")!.Transform.WorldBounds;
            var beside = bar.Children.Where(c => c.GetComponent<Button>() is not null && c.ActiveInHierarchy)
                .Select(c => (c.Name, c.Transform.WorldBounds)).ToList();
            return (bounds, beside);
        });

        // Without this check a bar with no active buttons would skip the loop and pass.
        Assert.NotEmpty(buttons);
        foreach (var (name, (min, max)) in buttons)
        {
            // Picks the side the button is on: one ending at -200 beside a title starting at -180
            // leaves a gap of 20. An overlapping button falls to the second branch, where the
            // result is negative and fails.
            var gap = max.X <= title.Min.X ? title.Min.X - max.X : min.X - title.Max.X;
            Assert.True(gap >= Ui.Sizes.Padding, $"{scene}: the title is {gap} from {name}");
        }
    }

    [Theory]
    // screen, its lowest card or button
    [InlineData(SceneNames.LeaderboardScene, "ListPanel")]
    [InlineData(SceneNames.ProfileScene, "EditProfileButton")]
    [InlineData(SceneNames.SettingsScene, "HelpPanel")]
    [InlineData(SceneNames.LobyScene, "CreateGameButton")]
    public void The_lowest_card_keeps_a_padding_above_the_bottom_edge(string scene, string lowest)
    {
        using var game = new TestGame();
        game.Load(scene);
        game.Host.AdvanceTime(0.4f);

        var bottom = game.Run(() => game.Engine.Scenes.FindObject(lowest)!.Transform.WorldBounds.Min.Y);

        // Y grows upwards and the bottom edge lies at -640, so a larger minimum means more room
        // below.
        Assert.True(bottom >= -640 + Ui.Sizes.Padding, $"{scene}: {lowest} ends at {bottom}");
    }
}
