using System.Collections;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Lobby;

/// <summary>
/// Avatar pictures. A value that begins with "avatar" names a built-in avatar: the picture "Pictures/{name}" when the
/// assets hold one, else the game's own painting of it (<see cref="AvatarArt"/>). Any other value is a picture
/// address. Each address is downloaded once per run, off the main thread, and the one picture is shared by every
/// image that shows it, so a list of a hundred rows or one refreshed every half minute fetches each picture once.
/// </summary>
public static class Avatars
{
    public const string DefaultAvatar = "avatar_01";

    public static bool IsBuiltIn(string? avatar) => avatar is not null && avatar.StartsWith("avatar", StringComparison.Ordinal);

    /// <summary>The built-in avatar picture named <paramref name="name"/>, or null when there is none of that name.</summary>
    public static Picture? TryBuiltIn(GameEngine engine, string? name)
    {
        if (!IsBuiltIn(name))
        {
            return null;
        }
        // Only a picture the assets ship is asked for: a missing one would write a warning for every avatar shown.
        var shipped = engine.Globals.Get("avatar-pictures", () => new HashSet<string>(engine.Resources.List("Pictures"), StringComparer.Ordinal));
        var file = shipped.Contains("Pictures/" + name) ? engine.Resources.LoadPicture("Pictures/" + name) : null;
        if (file is not null)
        {
            return file;
        }
        var number = AvatarArt.NumberOf(name);
        if (number == 0)
        {
            return null;
        }
        // One picture per name for the run, so every row showing it shares one texture.
        return engine.Globals.Get("avatar:" + name, () => Picture.Painted(name!, side => AvatarArt.Paint(number, side)));
    }

    /// <summary>The built-in avatar named <paramref name="name"/>; the default avatar for a name the game does not know.</summary>
    public static Picture BuiltIn(GameEngine engine, string name) =>
        TryBuiltIn(engine, name) ?? TryBuiltIn(engine, DefaultAvatar)!;

    /// <summary>Shows <paramref name="avatar"/> in <paramref name="image"/>: a built-in one at once; a picture address
    /// from the run's shared downloads, fetched when the image shows no picture yet. Returns whether the image shows
    /// (or will show) a picture of the player's.</summary>
    public static bool Show(Image? image, string? avatar, Component runner)
    {
        if (image is null || string.IsNullOrEmpty(avatar))
        {
            return false;
        }
        if (IsBuiltIn(avatar))
        {
            image.Sprite = BuiltIn(runner.Engine, avatar);
            return true;
        }
        Download(image, avatar, runner, onlyWhenEmpty: true);
        return true;
    }

    /// <summary>Shows the picture at <paramref name="url"/> in <paramref name="image"/> once it has arrived, through the
    /// run's one download of that address; at once when it has arrived before. With <paramref name="onlyWhenEmpty"/>
    /// an image that already shows a picture starts no download.</summary>
    public static void Download(Image image, string url, Component runner, bool onlyWhenEmpty = false)
    {
        var fetch = Fetch(runner.Engine, url);
        if (fetch.IsCompletedSuccessfully && fetch.Result is { } known)
        {
            image.Sprite = known;
            return;
        }
        if (onlyWhenEmpty && image.Sprite is not null)
        {
            return;
        }
        runner.StartCoroutine(ShowWhenArrived(fetch, image));
    }

    /// <summary>The run's one download of <paramref name="url"/>; a failed one is forgotten so a later screen tries again.</summary>
    public static Task<Picture?> Fetch(GameEngine engine, string url)
    {
        var downloads = engine.Globals.Get("avatarDownloads", () => new Dictionary<string, Task<Picture?>>());
        lock (downloads)
        {
            if (downloads.TryGetValue(url, out var running) && !(running.IsCompleted && running.Result is null))
            {
                return running;
            }
            var fetch = TTTUtils.FetchPicture(url, engine.Log);
            downloads[url] = fetch;
            return fetch;
        }
    }

    private static IEnumerator ShowWhenArrived(Task<Picture?> fetch, Image image)
    {
        while (!fetch.IsCompleted)
        {
            yield return null;
        }
        if (!image.IsDestroyed && fetch.Result is { } picture)
        {
            image.Sprite = picture;
        }
    }
}
