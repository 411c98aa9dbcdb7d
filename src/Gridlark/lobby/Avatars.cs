using System.Collections;
using System.Globalization;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Lobby;

/// <summary>
/// Avatar pictures. A value that begins with "avatar" names a built-in avatar: the picture "Pictures/{name}" when the
/// assets hold one, else a round badge in a colour of its own drawn as a crisp vector shape. Any other value is a
/// picture address, downloaded once per run and then reused, so a list refreshed every half minute does not fetch
/// the same pictures again.
/// </summary>
public static class Avatars
{
    public const string DefaultAvatar = "avatar_01";

    private static readonly Color[] Colours =
    [
        Color.FromHex("#2EC4B6"), Color.FromHex("#FF6B6B"), Color.FromHex("#FCA311"), Color.FromHex("#5C7CFA"),
        Color.FromHex("#9B5DE5"), Color.FromHex("#43AA8B"), Color.FromHex("#F15BB5"), Color.FromHex("#00BBF9"),
    ];

    public static bool IsBuiltIn(string? avatar) => avatar is not null && avatar.StartsWith("avatar", StringComparison.Ordinal);

    /// <summary>The built-in avatar picture named <paramref name="name"/>.</summary>
    public static Picture BuiltIn(GameEngine engine, string name)
    {
        var file = engine.Resources.LoadPicture("Pictures/" + name);
        if (file is not null)
        {
            return file;
        }
        var digits = new string(name.Where(char.IsAsciiDigit).ToArray());
        var number = int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : name.Length;
        return Picture.Vector(name, ShapeKind.Circle, Colours[Math.Abs(number - 1) % Colours.Length]);
    }

    /// <summary>Shows <paramref name="avatar"/> in <paramref name="image"/>: a built-in one at once; a picture address
    /// from the run's cache, or downloaded by a timed task on <paramref name="runner"/> when the image shows no picture
    /// yet. Returns whether the image shows (or will show) a picture of its own.</summary>
    public static bool Show(Image? image, string? avatar, Component runner)
    {
        if (image is null || string.IsNullOrEmpty(avatar))
        {
            return false;
        }
        if (IsBuiltIn(avatar))
        {
            image.Sprite = BuiltIn(runner.Engine, avatar);
            return false;
        }
        var cache = Cache(runner.Engine);
        lock (cache)
        {
            if (cache.TryGetValue(avatar, out var known))
            {
                image.Sprite = known;
                return true;
            }
        }
        if (image.Sprite is null)
        {
            runner.StartCoroutine(Download(avatar, image, cache));
        }
        return true;
    }

    private static IEnumerator Download(string url, Image image, Dictionary<string, Picture> cache)
    {
        yield return TTTUtils.LoadImage(url, image);
        if (!image.IsDestroyed && image.Sprite is { } picture)
        {
            lock (cache) cache[url] = picture;
        }
    }

    private static Dictionary<string, Picture> Cache(GameEngine engine) =>
        engine.Globals.Get("avatars", () => new Dictionary<string, Picture>());
}
