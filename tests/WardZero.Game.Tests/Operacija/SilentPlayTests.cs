using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;
using WardZero.Game.UI;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Operacija;

/// <summary>
/// What a player who cannot hear goes by in Operacija: the song's captions and the visualiser's
/// sign. It walks while the caption says she sings and the sign shows "play"; once the sign has
/// shown "play" in a song, its first blink (the warning of the song's end) means standing still
/// until the next song begins.
/// </summary>
internal sealed class SilentCues(GameWorld world)
{
    private bool warned, sawPlay;

    public bool SafeToMove()
    {
        var captions = Captions.In(world);
        var visualiser = world.Objects.FindFirst<VisualizerScript>();
        if (captions is null || visualiser?.stateIcon is null) return false;
        bool singing = captions.Shows(CaptionKeys.Song) && !captions.Shows(CaptionKeys.Song, stopped: true);
        bool play = ReferenceEquals(visualiser.stateIcon.Sprite, visualiser.walkSign);
        if (!singing) warned = sawPlay = false; // between songs: the next one starts afresh
        else if (play) sawPlay = true;
        else if (sawPlay) warned = true; // the sign blinked back: this song is ending
        bool card = TutorialOverlay.In(world)?.IsShowing ?? false;
        return singing && play && !warned && !card;
    }
}

public class SilentPlayTests(ITestOutputHelper output)
{
    [Fact]
    public void With_the_sound_off_Operacija_is_won_on_Easy_by_the_captions_and_the_visualiser_alone()
    {
        using var host = GameStart.ColdStartToMenu(60);
        // The player switches music and sound effects off in the options and turns the volume down.
        host.ClickElement("OptionsButton");
        host.Step(2);
        host.ClickElement("OptionMusicSwitch");
        host.ClickElement("OptionEffectsSwitch");
        host.Step(2);
        Assert.True(Comfort.Captions(host.World.Preferences)); // captions came on with the effects off
        host.ClickElement("OptionsClose");
        host.Step(30);
        host.Do(() => host.World.Audio.ListenerVolume = 0f);

        OperacijaEndToEndTests.LaunchOperacijaEasy(host);
        // Whenever the pilot asks, the test also notes what was heard and which song captions were shown.
        float loudest = 0f;
        var songLines = new HashSet<string>();
        var cues = new SilentCues(host.World);
        var pilot = new Pilot(host, output)
        {
            SafeToMove = () =>
            {
                foreach (var v in host.World.Audio.Voices) loudest = Math.Max(loudest, v.Volume);
                foreach (var l in Captions.In(host.World)?.Visible ?? []) if (l.Key == CaptionKeys.Song) songLines.Add(l.Text);
                bool safe = cues.SafeToMove();
                return safe;
            },
        };
        OperacijaEndToEndTests.TapToStart(host, pilot);

        pilot.WinTutorialRun();
        Assert.True(pilot.Wd.hasWon);
        Assert.False(pilot.Wd.pukaoCheker);
        Assert.Equal(0f, loudest);
        Assert.Equal(["Her song stops", "She sings"], songLines.Order());
        Assert.Equal(0, host.World.Log.ErrorCount);
    }
}
