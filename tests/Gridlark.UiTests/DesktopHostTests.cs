using Gridlark.UiTests.Harness;

namespace Gridlark.UiTests;

/// <summary>The desktop host in a real window, with the benchmark's demo screen (no game code involved).</summary>
public class DesktopHostTests
{
    private const string Demo = "bench/Gridlark.Bench";
    private static readonly string[] DemoArgs = { "frames", "--demo" };
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    // Layout positions of the demo's button and a background spot above its title.
    private const float TapX = -170, TapY = -580;

    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"gridlark-{name}-{Guid.NewGuid():N}.png");

    [UiFact]
    public void Window_renders_the_screen_answers_a_click_and_quits_on_the_back_key()
    {
        using var display = XvfbSession.Start();
        var ownShot = Path.Combine(Path.GetTempPath(), $"gridlark-own-{Guid.NewGuid():N}", "nested", "frame.png");
        using var app = GameProcess.Start(Demo, DemoArgs, display, new Dictionary<string, string> { ["GRIDLARK_DEMO_SHOT"] = ownShot });
        app.WaitForWindow("Gridlark demo");
        Assert.Equal((540, 960), app.WindowSize());

        app.PressKey("F12"); // the host's own screenshot, written to exactly the path asked for
        Assert.True(app.WaitForOutput(l => l.StartsWith("shot", StringComparison.Ordinal), Wait));
        Assert.Contains("shot " + ownShot, app.Output);
        Assert.Equal((540, 960), ScreenshotImage.Size(ownShot));
        Assert.True(ScreenshotImage.UniqueColours(ownShot) > 100, "the host's screenshot looks blank");
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(ownShot))!, recursive: true);

        var shot = app.Screenshot(TempPng("demo"));
        try
        {
            Assert.Equal((540, 960), ScreenshotImage.Size(shot));
            Assert.True(ScreenshotImage.UniqueColours(shot) > 100, "the frame looks blank");
            var (r, g, b) = ScreenshotImage.PixelAt(shot, 5, 5); // the navy background gradient, top corner
            Assert.True(b > r && b > 80 && r < 60, $"background at the top is ({r},{g},{b})");
        }
        finally { File.Delete(shot); }

        app.Click(TapX, TapY);
        Assert.True(app.WaitForOutput(l => l == "tap 1", Wait), "the click did not reach the button: " + string.Join(" | ", app.Output));
        app.PressKey("Escape");
        Assert.Equal(0, app.WaitForExit(Wait));
        Assert.Contains("back", app.Output);
        Assert.DoesNotContain(app.Errors, e => e.Contains("ERROR", StringComparison.Ordinal));
    }

    [UiFact]
    public void A_cropped_screenshot_holds_the_windows_lower_left_500_by_500_pixels()
    {
        using var display = XvfbSession.Start();
        var crop = TempPng("crop");
        using var app = GameProcess.Start(Demo, DemoArgs, display, new Dictionary<string, string> { ["GRIDLARK_DEMO_SHOT"] = crop });
        app.WaitForWindow("Gridlark demo");
        // The crop and the whole screenshot must hold the same, finished frame.
        Assert.True(app.WaitForScreen(path => ScreenshotImage.UniqueColours(path) > 100, Wait), "the frame looks blank");
        app.PressKey("F1");
        Assert.True(app.WaitForOutput(l => l.StartsWith("crop", StringComparison.Ordinal), Wait));
        Assert.Contains("crop " + crop, app.Output);
        var whole = app.Screenshot(TempPng("whole"));
        try
        {
            Assert.Equal((500, 500), ScreenshotImage.Size(crop));
            var (_, height) = ScreenshotImage.Size(whole);
            // Same pixels: the crop's top-left is the window's (0, height - 500).
            foreach (var (x, y) in new[] { (0, 0), (250, 250), (499, 499), (120, 400) })
                Assert.Equal(ScreenshotImage.PixelAt(whole, x, height - 500 + y), ScreenshotImage.PixelAt(crop, x, y));
        }
        finally
        {
            File.Delete(crop);
            File.Delete(whole);
        }
    }

    [UiFact]
    public void After_a_resize_the_layout_is_letterboxed_and_clicks_still_land()
    {
        using var display = XvfbSession.Start();
        using var app = GameProcess.Start(Demo, DemoArgs, display);
        app.WaitForWindow("Gridlark demo");
        app.Resize(900, 700); // wide: bars left and right
        Assert.Equal((900, 700), app.WindowSize());
        // The white board panel sits in the middle of the letterboxed layout once the new size is drawn.
        Assert.True(app.WaitForPixel(-300, 440, c => c == (255, 255, 255), Wait), "the board panel is not where the letterboxed layout puts it");
        Assert.True(app.WaitForScreen(path => ScreenshotImage.UniqueColours(path) > 100, Wait), "the resized frame looks blank");
        // Beside the layout only the background shows: the bars stay navy at mid height.
        Assert.True(app.WaitForScreen(path => ScreenshotImage.PixelAt(path, 20, 350) is var (r, g, b) && b > r && b > 50 && r < 60 && g < 80, Wait),
            "the letterbox bar is not plain background");
        app.Click(TapX, TapY);
        Assert.True(app.WaitForOutput(l => l == "tap 1", Wait), "the click after resizing missed the button");
        app.PressKey("Escape");
        Assert.Equal(0, app.WaitForExit(Wait));
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_non_zero()
    {
        using var app = GameProcess.Start(Demo, DemoArgs, session: null);
        var code = app.WaitForExit(Wait);
        Assert.Equal(1, code);
        var errors = app.Errors.Where(l => l.Trim().Length > 0).ToList();
        Assert.Single(errors);
        Assert.Contains("display", errors[0], StringComparison.OrdinalIgnoreCase);
    }
}
