namespace Glyphfray.Game.Menus;

/// <summary>
/// How a map names its scene: by name, which is what the network manager loads. It converts to
/// that name wherever a string is wanted.
/// </summary>
public sealed class SceneNameField
{
    /// <summary>The scene as the author picked it (its content file); not used while playing.</summary>
    public string? sceneAsset;

    public string sceneName = string.Empty;

    public SceneNameField()
    {
    }

    public SceneNameField(string sceneName) => this.sceneName = sceneName ?? string.Empty;

    public string SceneName => sceneName;

    public static implicit operator string(SceneNameField field) => field.sceneName;

    public bool IsSet() => !string.IsNullOrEmpty(sceneName);

    public override string ToString() => sceneName;
}
