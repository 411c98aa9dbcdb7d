using System.Collections;
using System.Globalization;
using Gridlark.Engine;

namespace Gridlark.Sharing;

/// <summary>
/// A button component with the screenshot share: a 500 x 500 picture of the window's lower-left corner, written as a
/// PNG to the data folder and handed to the messenger. Its press only logs that the share needs the social
/// network's kit; no screen starts the screenshot share.
/// </summary>
public sealed class OnButtonClickMessenger : Component
{
    public const string PressLog = "OnButtonClickShareLink only works if you enable and setup the Facebook SDK";
    public const int Size = 500;

    public string? photoUrl { get; set; }

    public override void Awake() => GetComponent<Button>()?.OnClick.AddListener(() => Engine.Log.Info(PressLog));

    /// <summary>The screenshot's file name for now, local time.</summary>
    public string fileName(int width, int height) =>
        FileNameAt(width, height, (Engine.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime);

    public static string FileNameAt(int width, int height, DateTime localTime) => string.Format(CultureInfo.InvariantCulture,
        "screen_{0}x{1}_{2}.png", width, height, localTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    /// <summary>The screenshot share, across frames: after this frame is drawn, the picture is taken and shared.</summary>
    public IEnumerator TakeScreenShot()
    {
        yield return new WaitForEndOfFrame();
        var path = Engine.DataFolder + "/" + fileName(Size, Size);
        if (!Engine.Host.TakeScreenshot(path, 0, 0, Size, Size))
        {
            Engine.Log.Warning("The screenshot could not be written to " + path);
            yield break;
        }
        MessengerShare.Instance?.ShareDialog(null, path, "Share score", "Hey, view my score :)", null);
    }
}
