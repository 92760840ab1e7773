namespace Glyphfray.Tests.Rendering;

/// <summary>
/// Tests that open a window on a virtual display run one at a time: two xvfb-run -a started
/// together can pick the same display number, and one of them then fails to start.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopWindowCollection
{
    public const string Name = "Desktop window";
}
