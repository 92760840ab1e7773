/*
 * Passes file texts through Load, which puts them in a throwaway content folder, opens a world
 * over it and returns the bindings in force with the errors logged. A good file must give a new
 * object equal in content to InputBindings.BuiltIn. A missing or broken one must give the BuiltIn
 * object itself and a single error.
 */
using System.Text;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;

namespace Glyphfray.Tests.Engine.Input;

/// <summary>The bindings file: the shipped one, and what a missing or broken one does.</summary>
public sealed class InputBindingsTests
{
    /// <summary>
    /// Flattens the bindings to text so that two sets can be compared by content, order included,
    /// and a mismatch shows up as a readable line.
    /// </summary>
    private static string Describe(InputBindings b)
    {
        var text = new StringBuilder();
        foreach (var a in b.Axes)
        {
            text.Append($"axis {a.Name}: +{string.Join(",", a.Positive)} -{string.Join(",", a.Negative)} pad {a.Pad} dz {a.DeadZone} x{a.PadScale} mouse {a.Mouse} x{a.MouseScale} smooth {a.Smoothing} snap {a.Snap}\n");
        }

        foreach (var x in b.Buttons)
        {
            text.Append($"button {x.Name}: {string.Join(",", x.Keys)} / {string.Join(",", x.Mouse)} / {string.Join(",", x.Pad)}\n");
        }

        return text.ToString();
    }

    private static (InputBindings Bindings, string[] Errors) Load(string? fileText)
    {
        // A fresh GUID for each call keeps tests that run at the same time out of each other's
        // folders.
        var root = Path.Combine(Path.GetTempPath(), "glyphfray-bindings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "input"));
        try
        {
            // With null the input folder still exists and only the file is missing.
            if (fileText is not null)
            {
                File.WriteAllText(Path.Combine(root, "input", "bindings.json"), fileText);
            }

            var log = new MemoryLogSink();
            using var world = new World(new WorldOptions { ContentRoot = root, LogSinks = new ILogSink[] { log }, Clock = new ManualClock() });
            // Both results are taken before the world is disposed and the folder deleted.
            return (InputSystem.Of(world).Bindings, log.Messages(LogLevel.Error).ToArray());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_file_reads_without_a_word_and_binds_what_the_built_in_bindings_bind()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "input", "bindings.json"));
        var (bindings, errors) = Load(shipped);
        Assert.Empty(errors);
        // The fallback would pass the comparison below as well, so this is what proves that the
        // file was really used.
        Assert.NotSame(InputBindings.BuiltIn, bindings);
        Assert.Equal(Describe(InputBindings.BuiltIn), Describe(bindings));
    }

    /// <summary>
    /// Each row pairs a file text, null for no file, with a fragment its error must contain.
    /// Positions count from zero: the second "Jump" is buttons[1].
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles => new()
    {
        { null, "content/input/bindings.json: the file does not exist" },
        { "{ \"axes\": [", "content/input/bindings.json: is not valid JSON" },
        { "{ \"buttons\": [ { \"name\": \"Jump\", \"keys\": [\"Spacebar\"] } ] }", "field 'buttons[0].keys[0]': \"Spacebar\" is not a known key" },
        { "{ \"axes\": [ { \"name\": \"Horizontal\", \"positive\": [\"D\"], \"pad\": \"LeftStick\" } ] }", "field 'axes[0].pad'" },
        { "{ \"buttons\": [ { \"name\": \"Jump\", \"key\": [\"Space\"] } ] }", "field 'buttons[0].key': is not a known field" },
        { "{ \"buttons\": [ { \"name\": \"Jump\" }, { \"name\": \"Jump\" } ] }", "field 'buttons[1].name': \"Jump\" is bound twice" },
        { "{ \"axes\": [ { \"name\": \"Vertical\", \"deadZone\": 1.5 } ] }", "field 'axes[0].deadZone': must be below 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_broken_file_is_reported_with_its_field_and_the_built_in_bindings_play(string? fileText, string expected)
    {
        var (bindings, errors) = Load(fileText);
        Assert.Same(InputBindings.BuiltIn, bindings);
        var error = Assert.Single(errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains("built-in input bindings are used", error, StringComparison.Ordinal);
    }
}
