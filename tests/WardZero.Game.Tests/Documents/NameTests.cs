/*
 * Drives the menu's name window through a headless host and follows the typed name to the places
 * that use it: the preferences, the menu's labels, the intro letter, the options panel, the
 * document texts and the result messages. Both tests open the menu with no name given, let Enter
 * click and type as a player would, and read the outcome from the component that Setup finds. One
 * uses names that look like markup or placeholders, the other blank parts.
 */
using System.Globalization;
using WardZero.Engine.Hosting;
using WardZero.Game.Core;
using WardZero.Game.Documents;

namespace WardZero.Game.Tests.Documents;

public class NameTests
{
    /// <summary>
    /// Inactive objects are searched too, because the tests read the component after its window has
    /// closed.
    /// </summary>
    private static NameSetup Setup(HeadlessHost h) => h.World.Objects.FindFirst<NameSetup>(includeInactive: true)!;

    private static void Enter(HeadlessHost host, string first, string last)
    {
        host.ClickElement("NameButton");
        host.Step(2);
        host.ClickElement("FirstNameInput");
        host.Step();
        host.Do(() => Setup(host).firstNameInput!.SelectAll());
        // Typing nothing would leave the selected text standing, so for an empty name an x
        // replaces it and Backspace then takes the x away.
        host.Type(first.Length == 0 ? "x" : first);
        if (first.Length == 0) host.Press(WardZero.Engine.Input.Key.Backspace);
        host.Step(2);
        host.ClickElement("LastNameInput");
        host.Step();
        host.Type(last);
        host.Step(2);
        host.ClickElement("ConfirmName");
        host.Step(2);
    }

    /// <summary>
    /// Each entry strains something different: format braces, rich text tags, accented letters,
    /// right-to-left script, a sprite tag beside a placeholder, and 200 wide letters that must
    /// still fit on one line.
    /// </summary>
    public static TheoryData<string> Names => new()
    {
        "{0}", "<b>x</b>", "Zoë O'Neil-Łukasiewicz", "نور الهدى", "<sprite=0>{PLAYER_NAME}", new string('W', 200),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_stored_and_shown_exactly_as_typed_everywhere_and_keeps_inside_its_box(string name)
    {
        using var host = ViewerTests.Menu();
        Enter(host, name, "Lee");
        var setup = Setup(host);
        Assert.False(setup.IsOpen);
        Assert.Equal(name, host.World.Preferences.GetString(PrefKeys.PlayerFirstName, ""));
        Assert.Equal("Lee", host.World.Preferences.GetString(PrefKeys.PlayerLastName, ""));

        var label = setup.fullNameLabels[0];
        Assert.Equal(name + " Lee", label.Value);
        var layout = host.Do(label.GetLayout);
        Assert.Single(layout.Lines);
        Assert.True(layout.Lines[0].Width <= label.RectTransform.Rect.Width + 0.01f);
        Assert.Equal("Clara Lee", setup.claraLabels[0].Value);

        // The intro's letter addresses the player and Clara, each on one line inside the paper.
        var letter = setup.fullNameLabels.Single(t => t.GameObject.Name == "PlayerIntro");
        host.Do(() => WardZero.Game.Menu.Intro.InScene(host.World)!.paperObject!.SetActive(true)); // the letter, as the intro shows it
        host.Step();
        Assert.Equal(name + " Lee", letter.Value);
        var letterLayout = host.Do(letter.GetLayout);
        Assert.Single(letterLayout.Lines);
        Assert.True(letterLayout.Lines[0].Width <= letter.RectTransform.Rect.Width + 0.01f);
        Assert.Equal("Clara Lee,", setup.claraCommaLabels.Single(t => t.GameObject.Name == "ClaraIntro").Value);
        // The options screen names the player the same way.
        var options = host.Do(() => host.World.Objects.FindFirst<WardZero.Game.Options.OptionsPanel>(includeInactive: true)!);
        host.Do(options.Refresh);
        Assert.Equal("Player: " + name + " Lee", options.playerName!.Value);
        // With rich text on, a name such as <b>x</b> would lose its tags on the screen while Value
        // still held them.
        Assert.False(options.playerName.RichText);

        // The document texts and the result lines carry it as it was typed, placeholders and braces untouched.
        Assert.Contains(name + " Lee is coming", DocumentTexts.Compose(3, host.World.Preferences));
        // A fixed culture keeps the capitals and the clock the same on every machine; 21:05 has to
        // come out on the twelve-hour clock.
        var culture = CultureInfo.GetCultureInfo("en-US");
        var messages = new ResultMessages();
        messages.SetTexts(ResultMessages.ReadPlayerName(host.World.Preferences, culture), new DateTime(2026, 12, 24, 21, 5, 0), culture);
        Assert.Contains(name.ToUpper(culture) + ", YOU DIED AT 9:05 PM", messages.tryMessages);
    }

    /// <summary>
    /// Each part falls back by itself, and white space counts as blank: Ann with two spaces as last
    /// name becomes Ann Hale.
    /// </summary>
    [Theory]
    [InlineData("", "", "Morgan", "Hale")]
    [InlineData("Ann", "  ", "Ann", "Hale")]
    public void Blank_parts_become_Morgan_and_Hale_in_the_boxes_and_the_store(string first, string last, string storedFirst, string storedLast)
    {
        using var host = ViewerTests.Menu();
        Enter(host, first, last);
        var setup = Setup(host);
        Assert.Equal(storedFirst, host.World.Preferences.GetString(PrefKeys.PlayerFirstName, ""));
        Assert.Equal(storedLast, host.World.Preferences.GetString(PrefKeys.PlayerLastName, ""));
        Assert.Equal(storedFirst, setup.firstNameInput!.Value);
        Assert.Equal(storedLast, setup.lastNameInput!.Value);
        Assert.Equal(storedFirst + " " + storedLast, setup.fullNameLabels[0].Value);
    }
}
