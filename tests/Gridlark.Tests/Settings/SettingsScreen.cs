/*
 * Builds a running settings scene for tests and offers short ways to press, type and read on it.
 * The constructor registers the fakes, configures the app, runs the caller's hook and only then
 * loads the scene, so stored values and tokens set in the hook are there when the screen opens.
 * Dispose ends the game that all helpers work on.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using Gridlark.Tests.Accounts;
using SceneHandlers;

namespace Gridlark.Tests.Settings;

/// <summary>The settings screen on the headless host with a fake backend, fake web requests and a fake social client.</summary>
public sealed class SettingsScreen : IDisposable
{
    public const string ContactUrl = "http://contact.test/contact";

    public SettingsScreen(Action<SettingsScreen>? before = null, Dictionary<string, string>? settings = null, IWebRequests? web = null)
    {
        // Configuring is held back so that the fakes are registered before GridlarkApp.Configure
        // runs.
        Game = new TestGame(configure: false);
        // Callbacks of the fake client go through the engine's dispatcher queue.
        Social.Post = Game.Engine.Dispatcher.Enqueue;
        Game.Engine.Services.Register<ISocialClient>(Social);
        // When the caller passes its own web, the Web property is not registered and records
        // nothing.
        Game.Engine.Services.Register<IWebRequests>(web ?? Web);
        var values = settings ?? new Dictionary<string, string> { [GameLinks.ContactEndpointKey] = ContactUrl };
        Game.Engine.Services.Register(new GameSettings(values));
        GridlarkApp.Configure(Game.Engine);
        before?.Invoke(this);
        Game.Load(SceneNames.SettingsScene);
        Game.Host.AdvanceTime(0.4f);
    }

    public TestGame Game { get; }
    public FakeWeb Web { get; } = new();
    public FakeSocial Social { get; } = new();
    public PlayerPrefs Prefs => Game.Engine.Prefs;
    public SettingsHandler Handler => Game.Run(() => Game.Engine.Scenes.FindObjectOfType<SettingsHandler>()!);

    public string? Label(string button) => Game.Host.TextOf(button);

    public bool Visible(string name) => Game.Host.IsActive(name);

    public void Press(string name)
    {
        Assert.True(Game.Host.Click(name), name + " should take the click");
        Game.Host.AdvanceTime(0.6f);
    }

    /// <summary>
    /// Replaces the whole text of the field without key presses or a change of focus.
    /// </summary>
    public void Type(string field, string text) =>
        Game.Run(() => Dialogs.FindBox(Game.Host.Find("ContactPanel"))!.FindDeep(field)!.GetComponent<InputField>()!.Text = text);

    public string Field(string field) =>
        Game.Run(() => Dialogs.FindBox(Game.Host.Find("ContactPanel"))!.FindDeep(field)!.GetComponent<InputField>()!.Text);

    /// <summary>The information dialog's message while it is open, else null.</summary>
    public string? Shown => Visible("InfoDialog") ? Game.Host.TextOf(Dialogs.MessageName) : null;

    public void Dispose() => Game.Dispose();
}
