using System.Text.Json;
using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Sharing;

/// <summary>
/// Sends a text to the messenger and tracks share results. One instance is kept across screens. On the desktop the
/// messenger is its web share page: the configured address with the text filled in, opened in the browser.
/// </summary>
public sealed class MessengerShare : Component
{
    public ShareCallbackRegistry? CallbackManager { get; set; }

    private Action? _doneCallback;

    /// <summary>The kept instance (per engine), or null.</summary>
    public static MessengerShare? Instance => GameEngine.TryCurrent?.Globals.Get(() => new Slot()).Instance;

    public override void Awake()
    {
        var slot = Engine.Globals.Get(() => new Slot());
        if (slot.Instance is null || slot.Instance.IsDestroyed)
        {
            slot.Instance = this;
            GameObject.DontDestroyOnLoad();
        }
        else
        {
            GameObject.Destroy();
        }
    }

    public override void Start()
    {
        if (ReferenceEquals(Instance, this))
        {
            CallbackManager = new ShareCallbackRegistry();
        }
    }

    /// <summary>Sends <paramref name="contentDescription"/> as text to the messenger; true when it was handed over.
    /// Only the text is used.</summary>
    public static bool ShareMessenger(int requestId, string? contentURL, string? contentTitle, string? contentDescription, string? photoURL)
    {
        var engine = GameEngine.Current;
        try
        {
            var pattern = engine.Services.Get<GameLinks>()?.Resolve(GameLinks.MessengerShareKey);
            if (pattern is null)
            {
                throw new InvalidOperationException("No messenger share address is configured (" + GameLinks.MessengerShareKey + ").");
            }
            var address = pattern.Contains("%7B0%7D", StringComparison.OrdinalIgnoreCase)
                ? pattern.Replace("%7B0%7D", Uri.EscapeDataString(contentDescription ?? ""), StringComparison.OrdinalIgnoreCase)
                : pattern + Uri.EscapeDataString(contentDescription ?? "");
            if (engine.Services.Get<IDevice>()?.OpenUrl(address) != true)
            {
                throw new InvalidOperationException("The messenger share page could not be opened.");
            }
            return true;
        }
        catch (InvalidOperationException e)
        {
            engine.Log.Warning(e.ToString());
            return false;
        }
    }

    /// <summary>Registers the share-result callback, keeps <paramref name="doneCallback"/> and sends the text.</summary>
    public bool ShareDialog(string? contentURL, string? photoURL, string? contentTitle, string? contentDescription, Action? doneCallback)
    {
        _doneCallback = doneCallback;
        AddCallback(ShareMessengerCallback);
        ShareMessenger(0, contentURL, contentTitle, contentDescription, photoURL);
        return true;
    }

    /// <summary>Registers a share-result callback; returns its id in the registry.</summary>
    public int AddCallback(Action<ShareResult> callback)
    {
        CallbackManager ??= new ShareCallbackRegistry();
        return CallbackManager.Add(callback);
    }

    public void ShareMessengerCallback(ShareResult? result)
    {
        if (result is null || !string.IsNullOrEmpty(result.Error))
        {
            return;
        }
        var json = ParseObject(result.RawResult);
        if (json is not { } root || root.TryGetProperty("cancelled", out _) || !root.TryGetProperty("id", out _))
        {
            return;
        }
        _doneCallback?.Invoke();
    }

    /// <summary>The device side's notice that a share ended.</summary>
    public void OnShareMessageComplete(string? jsonString)
    {
        Engine.Log.Info(jsonString ?? "");
        if (ParseObject(jsonString) is { } root && root.TryGetProperty("didComplete", out _))
        {
            _doneCallback?.Invoke();
        }
    }

    private static JsonElement? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed class Slot
    {
        public MessengerShare? Instance;
    }
}
