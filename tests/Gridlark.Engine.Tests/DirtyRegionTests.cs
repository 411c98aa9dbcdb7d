using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class DirtyRegionTests
{
    /// <summary>A screen with a small dot (40 x 40 at (200, 300)) and a big panel; drawn once, nothing left to draw.</summary>
    private static (HeadlessHost Host, GameObject Dot, GameObject Panel) Screen()
    {
        var host = new HeadlessHost();
        GameObject dot = null!, panel = null!;
        host.Register("S", _ =>
        {
            panel = new GameObject("Panel");
            panel.Transform.Size = new Vector2(700, 1200);
            panel.AddComponent<Image>();
            dot = new GameObject("Dot");
            dot.Transform.LocalPosition = new Vector2(200, 300);
            dot.Transform.Size = new Vector2(40, 40);
            dot.AddComponent<Image>();
        });
        host.LoadScene("S");
        host.Step();
        host.Engine.Dirty.Take();
        return (host, dot, panel);
    }

    [Fact]
    public void A_small_change_is_drawn_alone_where_it_was_and_where_it_is_and_a_large_one_draws_everything()
    {
        var (host, dot, panel) = Screen();
        using (host)
        {
            Assert.Null(host.Engine.Dirty.Take());

            // A colour change: the dot's own box, with room for a shadow.
            host.Run(() => dot.GetComponent<Image>()!.Color = Color.FromHex("#123456"));
            var region = host.Engine.Dirty.Take()!.Value;
            Assert.False(region.Full);
            Assert.True(region.Min.X <= 180 && region.Max.X >= 220 && region.Min.Y <= 280 && region.Max.Y >= 320);
            Assert.True(region.Max.X - region.Min.X < 200, "only the dot's corner");

            // A move: the place it left and the place it took.
            host.Run(() => dot.Transform.LocalPosition = new Vector2(100, 300));
            region = host.Engine.Dirty.Take()!.Value;
            Assert.True(region.Min.X <= 80 && region.Max.X >= 220);

            // Input to look at marks nothing yet.
            host.Engine.Input.PushPointerMove(new Vector2(-300, -500));
            host.Step();
            Assert.Null(host.Engine.Dirty.Take());

            // A change over most of the screen, or one without a place (a screen loaded, an object shown), is all of it.
            host.Run(() => panel.GetComponent<Image>()!.Color = Color.FromHex("#123456"));
            Assert.True(host.Engine.Dirty.Take()!.Value.Full);
            host.Run(() => dot.SetActive(false));
            Assert.True(host.Engine.Dirty.Take()!.Value.Full);
        }
    }
}
