/*
 * Checks the life of a Singleton component: created on first use, taken from the screen if one is
 * placed there, and shut down once that instance is destroyed. The constructor registers scenes
 * with no, one and two Probe components, and loading one of them sets the starting point. The
 * order of loading and reading Instance matters, because the first read decides which component
 * becomes the instance.
 */
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class Probe : Singleton<Probe>
{
}

public sealed class SingletonTests : IDisposable
{
    private const string TwoProbes = "TwoProbes";
    private readonly TestGame _game = new();

    public SingletonTests()
    {
        _game.Host.Register(TwoProbes, _ =>
        {
            new GameObject("FirstProbe").AddComponent<Probe>();
            new GameObject("SecondProbe").AddComponent<Probe>();
        });
        _game.Host.Register("OneProbe", _ => new GameObject("PlacedProbe").AddComponent<Probe>());
        _game.Host.Register("Empty", _ => new GameObject("Nothing"));
    }

    public void Dispose() => _game.Dispose();

    private Probe? Instance => _game.Run(() => Probe.Instance);

    [Fact]
    public void First_use_creates_one_surviving_instance_and_says_so()
    {
        _game.Load("Empty");
        var first = Instance;

        Assert.NotNull(first);
        Assert.Same(first, Instance);
        Assert.Equal("(singleton) " + typeof(Probe).Name, first.GameObject.Name);
        Assert.True(_game.LogHas("[Singleton] An instance of " + typeof(Probe).Name, LogLevel.Info));

        // Loading a scene destroys the objects of the previous one, so getting the same object
        // back shows that the created instance outlives scene changes.
        _game.Load("Empty");
        Assert.Same(first, Instance);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_instance_placed_on_the_screen_is_used()
    {
        _game.Load("OneProbe");
        Assert.Equal("PlacedProbe", Instance!.GameObject.Name);
        Assert.True(_game.LogHas("[Singleton] Using instance already created: PlacedProbe", LogLevel.Info));
    }

    [Fact]
    public void Two_instances_on_a_screen_log_the_error_and_the_first_found_stays()
    {
        _game.Load(TwoProbes);
        var found = Instance;

        Assert.True(_game.LogHas(
            "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.",
            LogLevel.Error));
        // FirstProbe is the one the scene adds first. The error is only logged; the caller still
        // gets a usable instance.
        Assert.Equal("FirstProbe", found!.GameObject.Name);
        Assert.Same(found, Instance);
    }

    [Fact]
    public void After_its_instance_is_destroyed_the_type_stays_shut_down()
    {
        _game.Load("OneProbe");
        Assert.NotNull(Instance);

        // The second load destroys the placed instance. The new screen brings its own Probe, yet
        // Instance stays null, because the shut-down state is checked before any search.
        _game.Load("OneProbe");
        Assert.Null(Instance);
        Assert.True(_game.LogHas(
            $"[Singleton] Instance '{nameof(Probe)}' already destroyed on application quit. Won't create again - returning null.",
            LogLevel.Warning));
    }

    /// <summary>
    /// The instance is created first and survives the load, so the PlacedProbe of the next screen
    /// is a duplicate. Its destruction must not shut the type down; only losing the real instance
    /// does that.
    /// </summary>
    [Fact]
    public void Destroying_a_duplicate_leaves_the_instance_alone()
    {
        _game.Load("Empty");
        var created = Instance!;
        _game.Load("OneProbe");
        _game.Load("Empty");
        Assert.Same(created, Instance);
    }

    /// <summary>
    /// The instance belongs to the game it is read in, not to the process. If it were shared, one
    /// client could receive an object from the other's scene.
    /// </summary>
    [Fact]
    public void Two_game_clients_in_one_process_have_their_own_instances()
    {
        using var other = new TestGame();
        other.Host.Register("Empty", _ => new GameObject("Nothing"));
        _game.Load("Empty");
        other.Load("Empty");
        var mine = Instance;
        var theirs = other.Run(() => Probe.Instance);
        Assert.NotNull(mine);
        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
    }
}
