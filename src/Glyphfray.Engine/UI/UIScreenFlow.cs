using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.UI;

/// <summary>
/// The screens of a world by name: each is a layout (content/ui/NAME.xmmp) plus one presenter
/// class (<see cref="UIPresenter"/>), registered once with one line. Screens open and close by
/// name and stack: a dialog is drawn over every screen and, while it shows, is modal. The back
/// key (Escape) goes to the top screen that shows, and a modal dialog stops it going further down
/// (by default a dialog closes on it); a press nothing takes stays for the game to read.
/// <see cref="Check"/> opens a layout with in-memory widgets and binds it to its presenter, so a
/// broken layout is reported at start-up, naming file and id, instead of in the middle of a match.
/// </summary>
public sealed class UIScreenFlow
{
    private readonly World world;
    private readonly Dictionary<string, UIScreenRegistration> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, UIScreenRegistration> byType = new();
    private readonly Dictionary<UIScreen, UIPresenter> presenters = new(ReferenceEqualityComparer.Instance);

    private UIScreenFlow(World world)
    {
        this.world = world;
        // Once the devices are read, before anything of the frame looks at the key.
        world.AddStageHandler(FrameStage.PollNetwork, TakeBackKey);
    }

    public static UIScreenFlow Of(World world) => world.GetOrAddService(static w => new UIScreenFlow(w));

    /// <summary>The running world's screen flow.</summary>
    public static UIScreenFlow Current => Of(World.Current);

    public IReadOnlyCollection<UIScreenRegistration> Registrations => byName.Values;

    /// <summary>Makes the screen NAME known: layout content/ui/NAME.xmmp, presenter T.</summary>
    public void Register<T>(string name, UIScreenLayer layer = UIScreenLayer.Screen) where T : UIPresenter, new()
    {
        if (byType.TryGetValue(typeof(T), out var other) && other.Name != name)
        {
            throw new InvalidOperationException($"{typeof(T).Name} already presents the screen '{other.Name}'.");
        }

        var registration = new UIScreenRegistration(name, typeof(T), layer, () => new T());
        byName[name] = registration;
        byType[typeof(T)] = registration;
    }

    public UIScreenRegistration? RegistrationOf(string name) => byName.GetValueOrDefault(name);

    public UIScreenRegistration? RegistrationOf(Type presenterType) => byType.GetValueOrDefault(presenterType);

    /// <summary>
    /// Opens the screen NAME on an object of its own (kept across scene loads when asked), or
    /// gives back its presenter when it is open already.
    /// </summary>
    /// <exception cref="InvalidOperationException">No screen of that name is registered.</exception>
    /// <exception cref="UILayoutException">Its layout is missing, invalid or does not fit its presenter.</exception>
    public UIPresenter Open(string name, bool keepAcrossScenes = false)
    {
        var registration = RegistrationOf(name) ?? throw new InvalidOperationException(
            $"There is no screen '{name}'. Known: {string.Join(", ", byName.Keys.Order(StringComparer.Ordinal))}.");
        if (Find(name) is { } open)
        {
            return open;
        }

        using (world.Enter())
        {
            var go = new GameObject(name);
            if (keepAcrossScenes)
            {
                world.KeepAlive(go);
            }

            var presenter = registration.Create();
            presenter.MarkOwnsObject();
            go.AddComponent(presenter);
            return presenter;
        }
    }

    public T Open<T>(bool keepAcrossScenes = false) where T : UIPresenter =>
        (T)Open(RegistrationOf(typeof(T))?.Name ?? throw new InvalidOperationException($"{typeof(T).Name} is not registered as a screen."), keepAcrossScenes);

    /// <summary>The open screen NAME's presenter, or none.</summary>
    public UIPresenter? Find(string name) => presenters.Values.FirstOrDefault(p => p.ScreenName == name && p.IsAlive());

    public T? Find<T>() where T : UIPresenter => presenters.Values.OfType<T>().FirstOrDefault(p => p.IsAlive());

    public bool IsOpen(string name) => Find(name) is not null;

    public void Close(string name) => Find(name)?.Close();

    /// <summary>The top screen that shows and has a presenter, or none.</summary>
    public UIPresenter? Top
    {
        get
        {
            var screens = UIScreens.Of(world).Screens;
            for (var i = screens.Count - 1; i >= 0; i--)
            {
                if (screens[i].Visible && presenters.TryGetValue(screens[i], out var presenter))
                {
                    return presenter;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The back key, from the top screen down: the first presenter that takes it wins; a modal
    /// dialog that shows stops it. True when something took it.
    /// </summary>
    public bool Back()
    {
        var screens = UIScreens.Of(world).Screens;
        for (var i = screens.Count - 1; i >= 0; i--)
        {
            var screen = screens[i];
            if (!screen.Visible || !presenters.TryGetValue(screen, out var presenter))
            {
                continue;
            }

            using (world.Enter())
            {
                if (presenter.OnBack())
                {
                    return true;
                }
            }

            if (screen.IsModal)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// Opens the screen's layout with in-memory widgets and binds a fresh presenter to it: every
    /// member it declares must be in the layout, and every id of the layout bound to a member.
    /// </summary>
    /// <exception cref="UILayoutException">Naming the file, line and id of the first problem.</exception>
    public void Check(string name)
    {
        var registration = RegistrationOf(name) ?? throw new InvalidOperationException($"There is no screen '{name}'.");
        var layout = UIScreens.Of(world).LayoutOf(name);
        layout.Instantiate().BindWithoutCreating(registration.Create());
    }

    /// <summary>Checks every registered screen (see <see cref="Check"/>).</summary>
    public void CheckAll()
    {
        foreach (var name in byName.Keys.Order(StringComparer.Ordinal))
        {
            Check(name);
        }
    }

    internal UIScreen OpenFor(UIPresenter presenter, UIScreenRegistration registration)
    {
        var screens = UIScreens.Of(world);
        var screen = screens.Open(screens.LayoutOf(registration.Name), registration.Layer, () => presenter.IsAlive() && presenter.IsModal);
        try
        {
            screen.BindWithoutCreating(presenter);
        }
        catch
        {
            screens.Close(screen);
            throw;
        }

        presenters[screen] = presenter;
        return screen;
    }

    internal void Closed(UIPresenter presenter, UIScreen screen)
    {
        presenters.Remove(screen);
        UIScreens.Of(world).Close(screen);
    }

    private void TakeBackKey()
    {
        var keys = KeyPresses.Of(world);
        if (keys.WasPressed(KeyPresses.Back) && Back())
        {
            keys.Consume(KeyPresses.Back);
        }
    }
}
