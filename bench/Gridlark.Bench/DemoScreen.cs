/*
 * Builds one fixed screen entirely in code, as the common load for the frame benchmark and the
 * interactive demo. The callers register Build as a scene builder under Name, and the engine runs
 * it when that scene is loaded. Nothing in it is random, so two runs measure the same objects.
 * Clicks flow from the tap button through a listener into the counter text, then to the optional
 * callback. CountObjects is for afterwards: it asks a running engine how many objects its scenes
 * hold.
 */
using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Bench;

/// <summary>
/// A busy test screen of about 200 objects in the game's style: a title, a panel with a 5x5 board of cells holding
/// crosses and noughts, a list of rows, and buttons. "TapButton" counts clicks into "Counter".
/// </summary>
public static class DemoScreen
{
    /// <summary>
    /// Serves both as the registration key and as the scene to load, so the two must stay the same
    /// string.
    /// </summary>
    public const string Name = "DemoScreen";

    public static readonly Color Panel = Color.White;
    public static readonly Color Primary = Color.FromHex("#FCA311");
    public static readonly Color Navy = Color.FromHex("#14213D");
    public static readonly Color Cross = Color.FromHex("#FF6B6B");
    public static readonly Color Nought = Color.FromHex("#2EC4B6");
    public static readonly Color Muted = Color.FromHex("#8D99AE");

    /// <summary>Builds the screen; <paramref name="onTap"/> runs on every click of the button.</summary>
    public static void Build(Scene scene, Action<int>? onTap = null)
    {
        // The parameter goes unused because the objects below are created by name alone. Call
        // Build from a registered scene builder, as the callers do.
        _ = scene;
        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector2(0, 560);
        title.Transform.Size = new Vector2(680, 80);
        var titleText = title.AddComponent<Text>();
        // The escapes are a euro sign and an accented e, so the title also needs glyphs outside
        // ASCII.
        titleText.Value = "GRIDLARK \u20ac \u00e9";
        titleText.FontSize = 56;
        titleText.Bold = true;
        titleText.Color = Color.White;

        var panel = new GameObject("Panel");
        panel.Transform.Size = new Vector2(640, 640);
        panel.Transform.LocalPosition = new Vector2(0, 140);
        var panelImage = panel.AddComponent<Image>();
        panelImage.CornerRadius = 12;
        panelImage.Shadow = true;

        var board = new GameObject("GameBoard", panel);
        board.Transform.Size = new Vector2(560, 560);
        // Five cells and four gaps take 5 * 95 + 4 * 15 = 535 units, which fits the 560-unit
        // board.
        var grid = board.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(95, 95);
        grid.Spacing = new Vector2(15, 15);
        grid.Columns = 5;
        for (var i = 0; i < 25; i++)
        {
            var cell = new GameObject("Cell" + i, board);
            var bg = cell.AddComponent<Image>();
            bg.Color = Color.FromHex("#E5E5E5");
            bg.CornerRadius = 10;
            cell.AddComponent<Button>();
            var mark = new GameObject("Image", cell);
            mark.Transform.Size = new Vector2(85, 85);
            var img = mark.AddComponent<Image>();
            // The remainder picks the mark: cells 0, 3, 6 get a cross, 1, 4, 7 a ring and 2, 5, 8
            // nothing. That gives 9 crosses, 8 rings and 8 empty marks, whose objects still exist
            // and count towards the load.
            img.Shape = i % 3 == 0 ? ShapeKind.Cross : i % 3 == 1 ? ShapeKind.Ring : ShapeKind.None;
            img.Color = i % 3 == 0 ? Cross : Nought;
            img.Thickness = 12;
        }

        // The line belongs to the panel, not to the board, whose GridLayout is there to arrange
        // the cells.
        var line = new GameObject("WinIndicator", panel);
        line.Transform.Size = new Vector2(600, 24);
        line.Transform.Rotation = 45;
        var lineImage = line.AddComponent<Image>();
        lineImage.Shape = ShapeKind.Line;
        lineImage.Color = Primary.WithAlpha(0.9f);
        lineImage.Thickness = 18;

        var list = new GameObject("List");
        list.Transform.Size = new Vector2(640, 300);
        list.Transform.LocalPosition = new Vector2(0, -380);
        list.AddComponent<Image>().Color = Color.White.WithAlpha(0.08f);
        var scroll = list.AddComponent<ScrollView>();
        var content = new GameObject("Content", list);
        content.Transform.Size = new Vector2(620, 100);
        content.AddComponent<VerticalLayout>().FitHeight = true;
        scroll.Content = content;
        // Seventy rows of 60 units come to 4200 units in a 300-unit list, so most rows lie beyond
        // its visible part. With their labels they make up 140 of the 200 objects created here.
        for (var i = 0; i < 70; i++)
        {
            var row = new GameObject("Row" + i, content);
            row.Transform.Size = new Vector2(600, 60);
            var rowImage = row.AddComponent<Image>();
            rowImage.Color = Color.White;
            rowImage.CornerRadius = 8;
            var label = new GameObject("Label", row);
            label.Transform.FillParent = true;
            var t = label.AddComponent<Text>();
            t.Value = $"PLAYER {i + 1}   {1000 - i * 7} POINTS";
            t.FontSize = 24;
            t.Color = Navy;
            t.Alignment = TextAlignment.Left;
        }

        // The headless benchmark finds this object by its name and rewrites its Text, so renaming
        // it or dropping the component breaks that run.
        var counter = new GameObject("Counter");
        counter.Transform.LocalPosition = new Vector2(0, -200);
        counter.Transform.Size = new Vector2(600, 50);
        var counterText = counter.AddComponent<Text>();
        counterText.Value = "TAPS: 0";
        counterText.FontSize = 30;
        counterText.Color = Color.White;

        var tap = new GameObject("TapButton");
        tap.Transform.LocalPosition = new Vector2(-170, -580);
        tap.Transform.Size = new Vector2(300, 88);
        var tapImage = tap.AddComponent<Image>();
        tapImage.Color = Primary;
        tapImage.CornerRadius = 12;
        tapImage.Shadow = true;
        var tapButton = tap.AddComponent<Button>();
        tapButton.IsDefault = true;
        var tapLabel = new GameObject("Label", tap);
        tapLabel.Transform.FillParent = true;
        var tapText = tapLabel.AddComponent<Text>();
        tapText.Value = "TAP";
        tapText.FontSize = 30;
        tapText.Bold = true;
        tapText.Color = Navy;
        // The count lives in the closure, so each Build starts again from zero. The text is
        // updated before the callback runs, and the first click passes 1.
        var taps = 0;
        tapButton.OnClick.AddListener(() =>
        {
            taps++;
            counterText.Value = "TAPS: " + taps;
            onTap?.Invoke(taps);
        });

        var name = new GameObject("NameField");
        name.Transform.LocalPosition = new Vector2(170, -580);
        name.Transform.Size = new Vector2(300, 88);
        var nameBg = name.AddComponent<Image>();
        nameBg.Color = Color.White;
        nameBg.CornerRadius = 12;
        var field = name.AddComponent<InputField>();
        field.Placeholder = "NAME";
    }

    /// <summary>
    /// Call it after the scene has been loaded, since it counts what exists at that moment.
    /// </summary>
    public static int CountObjects(GameEngine engine) => engine.Scenes.AllObjects().Count();
}
