using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Menus;

/// <summary>Reads a <see cref="VersionCheck"/>: this build's version text and the version file's address.</summary>
internal static class VersionCheckReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var check = new VersionCheck();
        check.version = d.String(nameof(check.version), check.version);
        check.url = d.String(nameof(check.url), check.url);
        go.AddComponent(check);
    }
}
