using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Settings;

/// <summary>Forces a full garbage collection at once and then every 220 seconds.</summary>
public sealed class GCCollector : Behaviour
{
    public const float Interval = 220f;

    protected override void Start() => InvokeRepeating(ClearMem, 0f, Interval);

    public void ClearMem() => GC.Collect();
}
