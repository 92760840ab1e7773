namespace Glyphfray.Engine.Core;

/// <summary>Templates of the running world by resource path.</summary>
public static class Resources
{
    public static Template? Load(string path) => World.Current.Templates.Load(path);
}
