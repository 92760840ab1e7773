namespace Glyphfray.Engine.Services;

/// <summary>A link opener for tests: it keeps every link it was asked to open.</summary>
public sealed class MemoryLinkOpener : ILinkOpener
{
    private readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened => opened;

    public void Open(Uri link) => opened.Add(link);
}
