using Glyphfray.Engine.Core;

namespace Glyphfray.Tests.Support;

/// <summary>Checks on what worlds counted, with the counted lines in the failure message.</summary>
public static class WorldAssert
{
    /// <summary>Fails when any of the worlds caught an exception, with the first lines of each that did.</summary>
    public static void NoExceptions(IEnumerable<World> worlds)
    {
        var caught = worlds.Where(w => w.Exceptions.Count > 0).ToList();
        Assert.True(caught.Count == 0, string.Join("\n", caught.Select(w => $"{w.Name}: {w.Exceptions}")));
    }
}
