using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.UI;

/// <summary>
/// A short animation of one widget (a pop-up, an entry sliding in): its size and, on an opacity
/// group, its opacity, keyed over time and eased between keys. Read from
/// content/ui/animations/NAME.json:
/// <code>{ "duration": 1.4, "hideWhenDone": true,
///   "scale": [ { "time": 0, "value": 0.2 }, { "time": 0.12, "value": 1.25 } ],
///   "alpha": [ { "time": 1.1, "value": 1 }, { "time": 1.4, "value": 0 } ] }</code>
/// A track without keys leaves its value alone; before the first key the first holds, after the
/// last the last. Immutable: one clip serves every widget that plays it.
/// </summary>
public sealed class UIAnimationClip
{
    public UIAnimationClip(string name, float duration, IReadOnlyList<UIAnimationKey> scale, IReadOnlyList<UIAnimationKey> alpha, bool hideWhenDone)
    {
        Name = name;
        Duration = duration;
        ScaleKeys = scale;
        AlphaKeys = alpha;
        HideWhenDone = hideWhenDone;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; }

    public IReadOnlyList<UIAnimationKey> ScaleKeys { get; }

    public IReadOnlyList<UIAnimationKey> AlphaKeys { get; }

    /// <summary>The widget is hidden once the clip has played to its end.</summary>
    public bool HideWhenDone { get; }

    public static UIAnimationClip Read(ContentNode d, string name)
    {
        var clip = new UIAnimationClip(
            name,
            d.PositiveFloat("duration", 1f),
            Keys(d, "scale"),
            Keys(d, "alpha"),
            d.Bool("hideWhenDone"));
        d.EnsureFullyRead();
        return clip;
    }

    private static UIAnimationKey[] Keys(ContentNode d, string field)
    {
        var keys = new List<UIAnimationKey>();
        foreach (var key in d.Objects(field))
        {
            var time = key.NonNegativeFloat("time", 0f);
            if (keys.Count > 0 && time < keys[^1].Time)
            {
                throw key.Error("time", "comes before the key above it; keys go in time order");
            }

            keys.Add(new UIAnimationKey(time, key.Float("value")));
            key.EnsureFullyRead();
        }

        return keys.ToArray();
    }

    /// <summary>A track's value at a time, eased between keys; null for a track without keys.</summary>
    public static float? Sample(IReadOnlyList<UIAnimationKey> keys, float time)
    {
        if (keys.Count == 0)
        {
            return null;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 0; i < keys.Count - 1; i++)
        {
            var (a, b) = (keys[i], keys[i + 1]);
            if (time < b.Time)
            {
                var u = (time - a.Time) / MathF.Max(b.Time - a.Time, 1e-6f);
                u = u * u * (3f - 2f * u);
                return a.Value + (b.Value - a.Value) * u;
            }
        }

        return keys[^1].Value;
    }
}
