using Glyphfray.Engine.Core;

namespace Glyphfray.Engine.UI;

/// <summary>
/// The code of one screen: a component that opens its layout (the name it is registered under
/// with <see cref="UIScreenFlow"/>) when its object is created, binds its widget and view
/// members to it by name (<see cref="UIBinder"/>), reads the game's state every frame and turns
/// the player's clicks into the game's commands. It lives on an object of its own when the flow
/// opens it by name, or on an object a scene or template places; destroying the component or its
/// object closes the screen, so a scene load closes the screens of the scene it leaves.
/// Life cycle (the component's own, sealed here; subclasses override the On… steps):
/// <list type="number">
/// <item>created: the screen opens and is bound, each view's OnCreated runs, then <see cref="OnOpened"/>;</item>
/// <item>enabled / disabled: the screen shows / hides (<see cref="OnShown"/>, <see cref="OnHidden"/>);</item>
/// <item>before the first frame: each view's OnStart, then <see cref="OnStarted"/>;</item>
/// <item>every frame: <see cref="OnUpdate"/>, then every visible view's OnUpdate, then the screen's
///   animators move on by the frame's game time;</item>
/// <item>destroyed: <see cref="OnClosed"/>, then the screen closes.</item>
/// </list>
/// </summary>
public abstract class UIPresenter : Behaviour
{
    private bool ownsObject;

    /// <summary>The open screen; null before the component is created and after it is destroyed.</summary>
    public UIScreen? Screen { get; private set; }

    /// <summary>The name the presenter's screen is registered under (its layout's name).</summary>
    public string ScreenName { get; private set; } = string.Empty;

    /// <summary>Whether screens below take no input while this one shows; dialogs are, by default.</summary>
    public virtual bool IsModal => UIScreenFlow.Of(World).RegistrationOf(GetType())?.Layer == UIScreenLayer.Dialog;

    /// <summary>The back key reached this screen (it is the top one that shows). True takes the press.</summary>
    public virtual bool OnBack()
    {
        if (!IsModal)
        {
            return false;
        }

        Close();
        return true;
    }

    /// <summary>Closes the screen: the object the flow made for it goes, or else this component.</summary>
    public void Close()
    {
        if (ownsObject)
        {
            Destroy(GameObject);
        }
        else
        {
            Destroy(this);
        }
    }

    internal void MarkOwnsObject() => ownsObject = true;

    protected sealed override void Awake()
    {
        var flow = UIScreenFlow.Of(World);
        var registration = flow.RegistrationOf(GetType()) ?? throw new InvalidOperationException(
            $"{GetType().Name} is not registered as a screen: register it with UIScreenFlow.Register<{GetType().Name}>(name).");
        ScreenName = registration.Name;
        Screen = flow.OpenFor(this, registration);
        foreach (var view in Screen.Views)
        {
            view.Created();
        }

        OnOpened();
    }

    protected sealed override void OnEnable()
    {
        if (Screen is not null)
        {
            Screen.Visible = true;
            OnShown();
        }
    }

    protected sealed override void OnDisable()
    {
        if (Screen is not null)
        {
            Screen.Visible = false;
            OnHidden();
        }
    }

    // A presenter whose screen could not be opened (its creation step threw) does nothing more:
    // none of its members is bound.
    protected sealed override void Start()
    {
        if (Screen is null)
        {
            return;
        }

        foreach (var view in Screen.Views)
        {
            view.Started();
        }

        OnStarted();
    }

    protected sealed override void Update()
    {
        var screen = Screen;
        if (screen is null || !screen.IsOpen)
        {
            return;
        }

        OnUpdate();
        if (!screen.IsOpen)
        {
            return;
        }

        // By index: a foreach through the read-only list would allocate its enumerator every frame.
        var views = screen.Views;
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i].Root.VisibleInHierarchy)
            {
                views[i].Updated();
            }
        }

        var delta = Time.DeltaTime;
        var animators = screen.Animators;
        for (var i = 0; i < animators.Count; i++)
        {
            animators[i].Advance(delta);
        }
    }

    protected sealed override void OnDestroy()
    {
        OnClosed();
        if (Screen is { } screen)
        {
            UIScreenFlow.Of(World).Closed(this, screen);
        }

        Screen = null;
    }

    /// <summary>The screen has opened and every member is bound (the component's creation step).</summary>
    protected virtual void OnOpened()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHidden()
    {
    }

    protected virtual void OnStarted()
    {
    }

    /// <summary>Every frame, before the views and animators of the screen.</summary>
    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnClosed()
    {
    }
}
