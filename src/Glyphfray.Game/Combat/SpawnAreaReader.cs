/*
 * Builds a SpawnArea from a content node and attaches it; a size left out stays 0, which flattens
 * the rectangle along that axis.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Combat;

/// <summary>Reads a <see cref="SpawnArea"/>: the size of its rectangle.</summary>
internal static class SpawnAreaReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var area = new SpawnArea();
        area.areaSizeX = d.Float(nameof(area.areaSizeX), area.areaSizeX);
        area.areaSizeZ = d.Float(nameof(area.areaSizeZ), area.areaSizeZ);
        go.AddComponent(area);
    }
}
