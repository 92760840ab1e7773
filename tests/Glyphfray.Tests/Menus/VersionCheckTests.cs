/*
 * Tests the check that downloads the published version text and sets the static VersionMatch flag
 * from it. The first test uses real HTTP against a local server, or a port where nobody listens,
 * and wraps the downloader to see when each download starts and is released. The second uses a
 * download that never ends, to check the clean-up when the object is destroyed. The downloader
 * service must be set before the coroutine starts, as the check takes it from the world.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Online;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Menus;

public sealed class VersionCheckTests
{
    /// <summary>Real HTTP downloads that the test can wait for and check were released.</summary>
    private sealed class WatchedDownloader : ITextDownloader
    {
        // Generous: on a loaded machine the local server may take seconds to answer, and a download
        // given up on would read as a failed check.
        private readonly HttpTextDownloader inner = new(TimeSpan.FromSeconds(30));

        /// <summary>
        /// Keeps each download handed out, so the test can wait for it and later ask whether it was
        /// released.
        /// </summary>
        public List<TextDownload> Started { get; } = new();

        public TextDownload Start(string url)
        {
            var download = inner.Start(url);
            Started.Add(download);
            return download;
        }
    }

    /// <summary>
    /// Only the exact text "1.020" matches: a trailing line break, an empty body or "1.02" clears
    /// the flag. A failed download keeps the earlier value, so a 500 whose body matches leaves true
    /// and a 404 leaves false.
    /// </summary>
    public static TheoryData<bool, int?, string, bool, bool> Answers => new()
    {
        // flag before, status (none: nobody listens), body, flag after, error logged
        { true, 200, "1.020", true, false },
        { false, 200, "1.020", true, false },
        { true, 200, "1.020\n", false, false },
        { true, 200, "", false, false },
        { true, 200, "1.02", false, false },
        { true, 500, "1.020", true, true },
        { false, 404, "", false, true },
        { true, null, "", true, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_flag_follows_the_published_text_exactly_and_a_failed_download_leaves_it_be(
        bool before, int? status, string body, bool after, bool errorLogged)
    {
        // With no status there is no server, and the address below points to a free port, so the
        // connection itself fails.
        using var server = status is { } code ? new LocalHttpServer(code, body) : null;
        var url = server?.Url("/QTRXAndroid/Version.txt") ?? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/QTRXAndroid/Version.txt";
        using var t = new TestWorld();
        var downloads = new WatchedDownloader();
        t.World.SetService<ITextDownloader>(downloads);
        var check = new GameObject("Version").AddComponent<VersionCheck>();
        check.url = url;
        VersionCheck.VersionMatch = before;

        var routine = check.StartCoroutine(check.CheckVersion());
        // No frame has been stepped yet, so this also shows that the download begins as soon as
        // the coroutine is started.
        var download = Assert.Single(downloads.Started);
        // The answer comes from another thread; the world only reads it on its next frame.
        Assert.True(SpinWait.SpinUntil(() => download.IsDone, TimeSpan.FromSeconds(40)), "the download never finished");
        t.Step();

        Assert.False(routine.IsRunning);
        Assert.True(download.IsReleased);
        Assert.Equal(after, VersionCheck.VersionMatch);
        Assert.Equal(errorLogged ? 1 : 0, t.Errors.Count());
        // The result line is logged only when the text was read, so it must be missing whenever an
        // error was logged.
        Assert.Equal(!errorLogged, t.Log.Messages(LogLevel.Info).Contains("VersionMatch = " + (after ? "True" : "False")));
        if (server is not null)
        {
            // One check makes one request, so a failed answer is not tried again.
            Assert.Equal(1, server.Requests);
        }

        // The game goes on: later frames run as before.
        t.Step();
        Assert.Equal(after, VersionCheck.VersionMatch);
    }

    [Fact]
    public void A_check_that_its_object_leaves_mid_download_still_releases_it_and_a_fresh_world_starts_matched()
    {
        using var t = new TestWorld();
        // Read before this test sets anything. The flag is static, so a value left by another test
        // would show up here.
        Assert.True(VersionCheck.VersionMatch);
        var pending = new PendingDownloader();
        t.World.SetService<ITextDownloader>(pending);
        var check = new GameObject("Version").AddComponent<VersionCheck>();
        check.url = "http://127.0.0.1:9/Version.txt";
        check.StartCoroutine(check.CheckVersion());
        // Lets the check reach a frame with its download still pending, so the destruction below
        // interrupts a real wait.
        t.Step();

        Component.Destroy(check.GameObject);
        // The release is checked after a frame, which gives the destruction time to take effect.
        t.Step();
        Assert.True(pending.Last!.IsReleased);
        Assert.True(VersionCheck.VersionMatch);
    }

    /// <summary>Downloads that never finish.</summary>
    private sealed class PendingDownloader : ITextDownloader
    {
        public TextDownload? Last { get; private set; }

        public TextDownload Start(string url) => Last = new Pending(url);

        private sealed class Pending(string url) : TextDownload(url)
        {
            /// <summary>
            /// Nothing completes this source, so a caller awaiting Wait stays suspended for good.
            /// </summary>
            private readonly TaskCompletionSource never = new();

            public override bool IsDone => false;

            public override string? Text => null;

            public override string? Error => null;

            public override Task Wait() => never.Task;

            /// <summary>
            /// There is nothing to free here. The test still sees IsReleased turn true, because the
            /// base class keeps that record.
            /// </summary>
            protected override void Release()
            {
            }
        }
    }
}
