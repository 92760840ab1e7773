namespace Glyphfray.Engine.UI;

/// <summary>A screen the game has: its layout's name, its presenter and its layer.</summary>
public sealed record UIScreenRegistration(string Name, Type PresenterType, UIScreenLayer Layer, Func<UIPresenter> Create);
