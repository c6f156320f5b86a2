/*
 * These tests check how the result messages are filled in with the player's name and the time, and
 * how one of them is drawn. Make fills a fresh ResultMessages for a given name and hour and
 * returns it with the world's cosmetic random stream. Tests that need a certain line script that
 * stream first, so the order in which GetRandomMessage takes its draws is part of what they fix.
 */
using System.Globalization;
using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Tests.Results;

public sealed class MessageTests : IDisposable
{
    private readonly WardZero.Engine.Hosting.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");

    private (ResultMessages Messages, RandomStream Random) Make(string name, int hour = 14, int minute = 0)
    {
        var m = new ResultMessages();
        m.SetTexts(name, new DateTime(2026, 12, 23, hour, minute, 0), English);
        return (m, host.World.Random.Cosmetic);
    }

    [Fact]
    public void Late_night_lines_come_only_in_the_small_hours()
    {
        // At 14:00 the late list must stay out of reach whatever is drawn, so 200 unscripted draws
        // are tried.
        var (day, r) = Make("MORGAN", 14);
        for (int i = 0; i < 200; i++)
        {
            Assert.DoesNotContain(day.GetRandomMessage(day.winMessages, day.lateNightWinMessages, 0.1f, 14, r), day.lateNightWinMessages);
        }
        var (night, r2) = Make("MORGAN", 2);
        // The first draw, 0.05, is under the 0.1 chance and selects the late list; the second is
        // the index in it.
        r2.Script(0.05, 1);
        Assert.Equal("THE STRUGGLE CONTINUES,\nEVEN AFTER MIDNIGHT", night.GetRandomMessage(night.winMessages, night.lateNightWinMessages, 0.1f, 2, r2));
    }

    [Fact]
    public void A_low_second_draw_picks_one_of_the_lines_with_the_name()
    {
        var (m, r) = Make("MORGAN", 2);
        var personal = m.winMessages.Where(l => l.Contains("MORGAN", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, personal.Count);
        for (int i = 0; i < 3; i++)
        {
            // At 2:00 the first draw of 0.5 misses the late list, the second of 0.05 selects the
            // lines with the name, and the third is the index among them.
            r.Script(0.5, 0.05, i);
            Assert.Equal(personal[i], m.GetRandomMessage(m.winMessages, m.lateNightWinMessages, 0.1f, 2, r));
        }
    }

    [Fact]
    public void The_time_uses_the_device_culture()
    {
        // The hour 21 with minute 5 must read 9:05 PM: a twelve-hour clock and a two-digit minute.
        var (m, _) = Make("MORGAN", 21, 5);
        Assert.Contains("EVEN AT 9:05 PM,\nYOU'RE STILL NOT READY", m.loseMessages);
        Assert.Contains("MORGAN, YOU DIED AT 9:05 PM", m.tryMessages);
    }

    /// <summary>
    /// Names that look like format items or markup must come through as plain text.
    /// </summary>
    [Theory]
    [InlineData("E")]           // in every win line: no ordinary line is left
    [InlineData("{0}")]
    [InlineData("{1:h:mm tt}")]
    [InlineData("<B>")]
    [InlineData("<SPRITE=0>")]
    public void Any_name_gives_a_line_and_stays_as_typed(string name)
    {
        var (m, r) = Make(name, 3);
        Assert.Contains(name + ", YOU DIED AT 3:00 AM", m.tryMessages);
        foreach (var (list, late) in new[] { (m.winMessages, m.lateNightWinMessages), (m.tryMessages, m.lateNightTryMessages), (m.loseMessages, m.lateNightLoseMessages) })
        {
            // The draws are unscripted, so each of the three pairs of lists is tried 50 times
            // along whichever branches come up.
            for (int i = 0; i < 50; i++) Assert.Contains(m.GetRandomMessage(list, late, 0.1f, 3, r), list.Concat(late));
        }
        Assert.Equal("", m.GetRandomMessage([], [], 0.1f, 14, r));
    }

    /// <summary>
    /// An empty name and one of spaces alone both count as missing and give the default.
    /// </summary>
    [Theory]
    [InlineData("sam", "SAM")]
    [InlineData("", "MORGAN")]
    [InlineData("   ", "MORGAN")]
    public void The_first_name_is_read_in_capitals_with_a_default(string typed, string shown)
    {
        host.World.Preferences.SetString(PrefKeys.PlayerFirstName, typed);
        Assert.Equal(shown, ResultMessages.ReadPlayerName(host.World.Preferences, English));
    }
}
