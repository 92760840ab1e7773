namespace Glyphfray.Engine.Core;

/// <summary>
/// Scenes by name. Loading a scene destroys every object not kept alive, then runs the scene's
/// builder; everything it builds wakes together. A load asked for during a frame happens at
/// the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(World world) => this.world = world;

    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Raised once a scene's builder has run but before anything it built has woken, with the
    /// objects it built: the moment to number or park scene objects (the replication layer does).
    /// </summary>
    public event Action<string, IReadOnlyList<GameObject>>? SceneBuilt;

    public bool IsLoadPending => pending is not null;

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            world.Logger.Error($"Scene '{name}' couldn't be loaded because it is not known.");
            return;
        }

        if (World.TryGetCurrent() == world && IsInFrame())
        {
            pending = name;
            return;
        }

        using (world.Enter())
        {
            LoadNow(name);
        }
    }

    internal void ProcessPendingLoad()
    {
        if (pending is null)
        {
            return;
        }

        var name = pending;
        pending = null;
        LoadNow(name);
    }

    private bool IsInFrame() => world.IsInFrame;

    private void LoadNow(string name)
    {
        world.DestroySceneObjects();
        ActiveSceneName = name;
        world.Time.levelLoadGameTime = world.Time.gameTime;
        using (world.Construct())
        {
            var firstNew = world.CreatedCount;
            try
            {
                builders[name]();
            }
            catch (Exception e) when (!world.RethrowCallbackExceptions)
            {
                world.Logger.Error($"Exception while building scene '{name}': {e}", e);
            }

            SceneBuilt?.Invoke(name, world.ObjectsCreatedSince(firstNew));
        }

        SceneLoaded?.Invoke(name);
    }
}
