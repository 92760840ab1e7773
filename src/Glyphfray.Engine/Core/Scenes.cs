namespace Glyphfray.Engine.Core;

/// <summary>Scenes of the running world.</summary>
public static class Scenes
{
    public static void Load(string name) => World.Current.Scenes.LoadScene(name);

    public static string ActiveName => World.Current.Scenes.ActiveSceneName;
}
