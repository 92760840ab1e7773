using Glyphfray.Engine.Services;
using Glyphfray.Engine.Storage;

namespace Glyphfray.Tests.Engine.Services;

public sealed class ReviewScheduleTests
{
    private static readonly ReviewPromptRequest Request = new(2, 1f, 1f, "Hello!", "Please review.", false);

    /// <summary>A clock a test moves by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>Launches, each as (hours after the first launch, checks made in that launch, prompts expected).</summary>
    public static TheoryData<(double Hours, int Checks, bool Due)[]> Launches => new()
    {
        // The first launch is too early whatever the hour; the second, an hour on, is due once.
        { new[] { (0.0, 1, false), (1.0, 3, true) } },
        // The second launch is too soon, the third an hour on is due.
        { new[] { (0.0, 1, false), (0.5, 1, false), (1.0, 1, true) } },
        // Prompted at the second launch, then not again within an hour, then again.
        { new[] { (0.0, 1, false), (2.0, 1, true), (2.5, 1, false), (3.0, 1, true) } },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_prompt_is_due_from_the_second_launch_an_hour_after_the_first_and_then_hourly((double Hours, int Checks, bool Due)[] launches)
    {
        var settings = SettingsStore.InMemory();
        var clock = new HandClock();
        var start = clock.Now;
        foreach (var (hours, checks, due) in launches)
        {
            // A new process: a new schedule over the same stored values.
            var schedule = new ReviewSchedule(settings, clock);
            clock.Now = start.AddHours(hours);
            var prompts = 0;
            for (var i = 0; i < checks; i++)
            {
                if (schedule.CountLaunchAndCheck(Request))
                {
                    prompts++;
                    schedule.MarkPrompted();
                }
            }

            Assert.Equal(due ? 1 : 0, prompts);
        }
    }

    [Fact]
    public void After_a_review_it_is_never_due_and_damaged_times_start_the_wait_again()
    {
        var settings = SettingsStore.InMemory();
        var clock = new HandClock();
        new ReviewSchedule(settings, clock).CountLaunchAndCheck(Request);
        clock.Now = clock.Now.AddHours(5);
        var second = new ReviewSchedule(settings, clock);
        Assert.True(second.CountLaunchAndCheck(Request));

        settings.SetString(ReviewSchedule.FirstLaunchKey, "yesterday-ish");
        Assert.False(new ReviewSchedule(settings, clock).CountLaunchAndCheck(Request));
        clock.Now = clock.Now.AddHours(1);
        Assert.True(new ReviewSchedule(settings, clock).CountLaunchAndCheck(Request));

        second.MarkReviewed();
        clock.Now = clock.Now.AddDays(30);
        Assert.False(new ReviewSchedule(settings, clock).CountLaunchAndCheck(Request));
        Assert.Equal(5, settings.GetInt(ReviewSchedule.LaunchCountKey, 0));
    }
}
