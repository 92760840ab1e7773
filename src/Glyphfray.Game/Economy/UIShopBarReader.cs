using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>Reads a <see cref="UIShopBar"/>: the cross-promotion's pictures and links, as many of one as of the other.</summary>
internal static class UIShopBarReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var bar = new UIShopBar();
        bar.moreAppsSprites = d.Strings(nameof(bar.moreAppsSprites)).ToArray();
        bar.moreAppsUrls = d.Strings(nameof(bar.moreAppsUrls)).ToArray();
        if (bar.moreAppsSprites.Length != bar.moreAppsUrls.Length)
        {
            throw d.Error(nameof(bar.moreAppsUrls), $"has {bar.moreAppsUrls.Length} links for {bar.moreAppsSprites.Length} pictures; each picture needs its link");
        }

        go.AddComponent(bar);
    }
}
