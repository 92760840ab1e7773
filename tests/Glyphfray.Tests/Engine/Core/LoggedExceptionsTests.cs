/*
 * Checks the tally a world keeps of the exceptions it catches, separately from the text of its
 * log. One theory provokes a single exception at different catch sites and expects one count, one
 * kept line and a frame loop that carries on. The other tests show that the count does not come
 * from the wording of log lines, that it runs on past the limit of kept lines, and that with two
 * networked worlds it lands on the one whose handler threw.
 */
using System.Collections;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Networking;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Engine.Core;

/// <summary>Every place a world catches an exception and goes on counts it once, with its line kept.</summary>
public sealed class LoggedExceptionsTests
{
    /// <summary>
    /// The flag is set before the throw, so later frames pass quietly and the expected count stays
    /// at one however many frames run.
    /// </summary>
    private sealed class ThrowsOnce : Behaviour
    {
        private bool thrown;

        protected override void Update()
        {
            if (!thrown)
            {
                thrown = true;
                throw new InvalidOperationException("boom");
            }
        }
    }

    private sealed class ThrowsEveryFrame : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The first yield lets StartCoroutine return normally, so the exception arises when a later
    /// frame resumes the routine.
    /// </summary>
    private static IEnumerator BrokenRoutine()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Here the body itself does not throw: the exception comes from evaluating the wait's
    /// condition.
    /// </summary>
    private static IEnumerator BrokenWait()
    {
        yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
    }

    /// <summary>
    /// Pairs a label, used in the failure message, with an action that must cause exactly one
    /// exception within five frames. Actions that ignore their world argument create objects in the
    /// current world, which is the test's.
    /// </summary>
    public static TheoryData<string, Action<World>> CatchSites => new()
    {
        { "a behaviour's Update", _ => new GameObject("bad").AddComponent<ThrowsOnce>() },
        { "a routine", _ => new GameObject("host").AddComponent<Host>().StartCoroutine(BrokenRoutine()) },
        { "a routine's wait condition", _ => new GameObject("host").AddComponent<Host>().StartCoroutine(BrokenWait()) },
        {
            "a frame stage", w =>
            {
                // The handler runs every frame, so a captured flag limits it to a single throw.
                var thrown = false;
                w.AddStageHandler(FrameStage.Draw, () =>
                {
                    if (!thrown)
                    {
                        thrown = true;
                        throw new InvalidOperationException("boom");
                    }
                });
            }
        },
        {
            "a scene build", w =>
            {
                w.Scenes.Register("Broken", () => throw new InvalidOperationException("boom"));
                // No frame is running, so the build runs and throws inside this call; the world
                // catches it and the call returns normally.
                w.Scenes.LoadScene("Broken");
            }
        },
    };

    [Theory]
    [MemberData(nameof(CatchSites))]
    public void An_exception_caught_at_a_catch_site_is_counted_once_and_its_error_line_kept(string site, Action<World> cause)
    {
        using var t = new TestWorld();
        cause(t.World);
        t.RunFor(0.1);

        // Assert.True is used for its message, which names the site and prints the caught lines.
        Assert.True(t.Exceptions.Count == 1, $"{site}: {t.Exceptions}");
        // The line kept is the log's own error line, stack included, and the log still shows it.
        var line = Assert.Single(t.Exceptions.First);
        Assert.Contains("System.InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.Contains(line, t.Errors);
        // 0.1 s at the default 0.02 s step is five frames, so no frame was lost to the exception.
        Assert.Equal(5, t.World.Time.FrameCount);
    }

    [Fact]
    public void Lines_that_only_look_like_exceptions_are_not_counted_and_the_count_goes_on_past_the_kept_lines()
    {
        using var t = new TestWorld();
        // The text begins like a caught exception's line but nothing was thrown, so a count based
        // on matching text would fail here.
        Log.Error("Exception in a message the game wrote itself: nothing was thrown.");
        Log.Warning("Exception");
        Assert.Equal(0, t.Exceptions.Count);

        new GameObject("bad").AddComponent<ThrowsEveryFrame>();
        t.RunFor(0.14);
        // 0.14 s is seven frames with one throw in each. The kept lines stop at KeptLines while
        // the count goes on, so this test needs that limit to be no more than seven.
        Assert.Equal(7, t.Exceptions.Count);
        Assert.Equal(LoggedExceptions.KeptLines, t.Exceptions.First.Count);
        Assert.StartsWith("7 exception(s), the first:\nException in bad (ThrowsEveryFrame).Update", t.Exceptions.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_in_a_message_handler_is_counted_on_the_world_that_handled_it()
    {
        const short Boom = 30000;
        using var rig = new NetRig();
        var server = rig.NewPeer("server");
        var client = rig.NewPeer("client");
        server.Do(() => server.Manager.StartServer());
        server.Server.RegisterHandler(Boom, _ => throw new InvalidOperationException("boom"));
        client.Do(() => client.Manager.StartClient());
        // The raw packet below needs a live connection, so the test first waits until the client
        // has its player.
        rig.RunUntil(() => client.Client.LocalPlayers.Count == 1, what: "the client's player");

        var writer = new NetworkWriter();
        // The packet holds only the message id; the handler throws without reading a body.
        writer.WriteInt16(Boom);
        client.Client.Connection!.SendPacket(writer.AsSpan(), 0);
        rig.Run(5);

        Assert.Equal(1, server.Exceptions.Count);
        Assert.StartsWith("Exception while handling a ", server.Exceptions.First[0], StringComparison.Ordinal);
        Assert.Equal(0, client.Exceptions.Count);
        // The failure stays on the server's side: the client counts nothing and is not
        // disconnected.
        Assert.True(client.Client.IsConnected);
    }
}
