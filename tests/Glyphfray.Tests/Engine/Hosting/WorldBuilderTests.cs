/*
 * Builds worlds through WorldBuilder and checks what each build leaves behind: the order its steps
 * ran in, the state of a failed build, the settings file and the transport's timeout. Every build
 * gets a ManualClock and a MemoryLogSink, so neither real time nor an outside log plays a part.
 * Steps report through variables they capture, which the test reads once Build has returned or
 * thrown.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Hosting;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Hosting;

public sealed class WorldBuilderTests
{
    private sealed class Lent : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Services_then_configure_steps_then_boot_steps_run_in_order_inside_the_new_world()
    {
        var order = new List<string>();
        var lent = new Lent();
        // Another test on this thread may have left its world entered: the build gives back whatever was.
        var before = World.TryGetCurrent();
        // The calls are out of order on purpose: a Boot step comes before Configure and the
        // service comes last. The expected list shows that the kind of step decides first, and the
        // order of the calls only between steps of one kind.
        using var world = new WorldBuilder("ordered")
            .UseClock(new ManualClock())
            .LogTo(new MemoryLogSink())
            .Boot(w => order.Add($"boot sees the host's part: {w.GetService<List<string>>() is not null}"))
            .Configure(w =>
            {
                order.Add($"configure sees the service: {w.GetService<Lent>() == lent}, entered: {World.Current == w}");
                w.SetService(new List<string>());
            })
            .Boot(_ => order.Add("second boot step"))
            .UseService(lent)
            .Build();

        Assert.Equal(new[] { "configure sees the service: True, entered: True", "boot sees the host's part: True", "second boot step" }, order);
        Assert.Same(before, World.TryGetCurrent());
    }

    [Fact]
    public void A_boot_that_throws_disposes_the_half_built_world_and_its_services_and_goes_up()
    {
        // Build throws and so returns no world; the boot step hands it out through this variable
        // to let the test see that it was disposed.
        World? built = null;
        var lent = new Lent();
        var builder = new WorldBuilder("broken")
            .UseClock(new ManualClock())
            .LogTo(new MemoryLogSink())
            .UseService(lent)
            .Boot(w =>
            {
                built = w;
                throw new InvalidOperationException("no content");
            });

        var error = Assert.Throws<InvalidOperationException>(builder.Build);
        Assert.Equal("no content", error.Message);
        Assert.True(built!.IsDisposed);
        Assert.True(lent.Disposed);
    }

    [Fact]
    public void A_settings_file_is_read_and_written_and_its_problems_reach_the_world_log()
    {
        var folder = Directory.CreateTempSubdirectory("glyphfray-builder-").FullName;
        try
        {
            var path = Path.Combine(folder, SettingsLocation.FileName);
            File.WriteAllText(path, "{ not json");
            var log = new MemoryLogSink();
            // The block disposes the first world before the second one opens the same path. The
            // damaged text must only cause a warning, and Save must then replace it, or the second
            // world could not read "Ada".
            using (var world = new WorldBuilder("first").UseClock(new ManualClock()).LogTo(log).UseSettingsFile(path).Build())
            {
                Assert.Contains(log.Messages(LogLevel.Warning), w => w.StartsWith($"Settings file {path} is damaged", StringComparison.Ordinal));
                world.Settings.SetString("SavePlayerName", "Ada");
                world.Settings.Save();
            }

            using var second = new WorldBuilder("second").UseClock(new ManualClock()).LogTo(new MemoryLogSink()).UseSettingsFile(path).Build();
            Assert.Equal("Ada", second.Settings.GetString("SavePlayerName"));
        }
        finally
        {
            // The second world belongs to the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null leaves the key unset. 10 is kept, while 0.5, 500 and NaN all give the default of 5
    /// seconds; a value out of range is dropped, not moved to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(null, 5.0)]
    [InlineData(10f, 10.0)]
    [InlineData(0.5f, 5.0)]
    [InlineData(500f, 5.0)]
    [InlineData(float.NaN, 5.0)]
    public void Real_sockets_take_the_players_connect_timeout_from_the_store_when_it_is_a_sensible_one(float? stored, double seconds)
    {
        var store = SettingsStore.InMemory();
        if (stored is { } value)
        {
            store.SetFloat(Glyphfray.Engine.Networking.Transport.LiteNetSettings.ConnectTimeoutKey, value);
        }

        using var world = new WorldBuilder("udp").UseClock(new ManualClock()).LogTo(new MemoryLogSink()).UseSettings(store).UseUdp().Build();

        var transport = Assert.IsType<Glyphfray.Engine.Networking.Transport.LiteNetTransport>(world.GetService<Glyphfray.Engine.Networking.Transport.ITransport>());
        Assert.Equal(seconds, transport.Settings.ConnectTimeout.TotalSeconds, 3);
    }
}
