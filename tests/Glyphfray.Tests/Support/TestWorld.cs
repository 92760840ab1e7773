/*
 * Builds a World around a manual clock, a seed, an in-memory log and made-up process facts, and
 * enters it in the constructor. A test then moves time through Step or RunFor and reads what was
 * logged through Errors or Exceptions.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Hosting;

namespace Glyphfray.Tests.Support;

/// <summary>A world on a manual clock with its log captured, entered for the test's lifetime.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly World.Scope scope;

    public TestWorld(int seed = 12345, string[]? args = null, bool hasGraphicsDevice = false, string name = "test")
    {
        Clock = new ManualClock();
        Log = new MemoryLogSink();
        World = new WorldBuilder(name)
            .UseClock(Clock)
            .UseSeed(seed)
            .LogTo(Log)
            .UseProcess(new ProcessInfo { CommandLineArgs = args ?? Array.Empty<string>(), HasGraphicsDevice = hasGraphicsDevice })
            .Build();
        scope = World.Enter();
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public MemoryLogSink Log { get; }

    public void Step(double seconds = 0.02) => World.Step(seconds);

    public void RunFor(double seconds, double frame = 0.02) => World.RunFor(seconds, frame);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>The exceptions the world caught and logged.</summary>
    public LoggedExceptions Exceptions => World.Exceptions;

    public void Dispose()
    {
        // The scope is left before its world is disposed, the reverse of the order in which the
        // constructor builds the world and enters it.
        scope.Dispose();
        World.Dispose();
    }
}
