/*
 * Builds an AudioManager from a content node, turning each listed id into an extra channel's
 * AudioSetting.
 */
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>Reads an <see cref="AudioManager"/>: the ids of the extra channels (<c>"otherVolumeSettings": ["VOICE"]</c>).</summary>
internal static class AudioManagerReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var manager = new AudioManager();
        // An empty id throws; a repeated one passes, and Awake keeps the last setting for it.
        manager.otherVolumeSettings = d.Strings(nameof(manager.otherVolumeSettings))
            .Select(id => string.IsNullOrEmpty(id) ? throw d.Error(nameof(manager.otherVolumeSettings), "holds an empty id") : new AudioSetting(id))
            .ToArray();
        // Attached last, since Awake registers only the channels already in otherVolumeSettings.
        go.AddComponent(manager);
    }
}
