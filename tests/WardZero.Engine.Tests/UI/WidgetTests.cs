/*
 * Checks text parsing and layout, the input field, scrolling with and without page snapping, and
 * the slider. Apart from the rich text parser, which is called directly, the tests run on a
 * UiFixture and drive widgets by simulated keys, clicks and drags or by setting properties inside
 * Host.Do. Simulated input needs steps afterwards before its effect is read. MakeField and
 * MakeScroll return a fixture they do not dispose, so the calling test takes ownership of it.
 */
using System.Numerics;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Plain_text_shows_markup_exactly_as_typed()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("name", null, Vector2.Zero, new Vector2(1000, 100));
        // The value looks like both a bold tag and a format placeholder, so treating it as either
        // would change the text or the style checked below.
        ui.Host.Do(() => { text.RichText = false; text.Value = "<b>{0}</b>"; });
        ui.Host.Step();
        var layout = ui.Host.Do(text.GetLayout);
        Assert.Equal("<b>{0}</b>", layout.PlainText);
        Assert.All(layout.Lines[0].Runs, r => Assert.Equal(FontStyle.Normal, r.Run.Style));
    }

    [Fact]
    public void Rich_text_reads_colour_size_bold_and_sprite_tags_and_keeps_unknown_ones()
    {
        var coin = new Sprite(null, new UIRect(0, 0, 64, 32), "coin");
        var gem = new Sprite(null, new UIRect(0, 0, 32, 32), "gem");
        // Sprites are looked up once by index and once by name, so their order in the table
        // matters: index 0 is the coin.
        var runs = RichText.Parse("<color=#FF0000>red</color> <b>bold <size=20>s</size></b><sprite=0><sprite name=\"gem\"> <u>x</u> <color=green>g</color>",
            Color.White, 40, FontStyle.Normal, rich: true, new SpriteTable(coin, gem));
        Assert.Equal(new TextRun("red", Color.Red, 40, FontStyle.Normal), runs[0]);
        Assert.Equal(new TextRun(" ", Color.White, 40, FontStyle.Normal), runs[1]);
        Assert.Equal(new TextRun("bold ", Color.White, 40, FontStyle.Bold), runs[2]);
        // Nested tags add up: the size comes from the inner tag, while bold still applies from the
        // outer one.
        Assert.Equal(new TextRun("s", Color.White, 20, FontStyle.Bold), runs[3]);
        Assert.Same(coin, runs[4].Sprite);
        Assert.Same(gem, runs[5].Sprite);
        // The unknown tag does not split the run, so it stays in one piece with the spaces around
        // it.
        Assert.Equal(" <u>x</u> ", runs[6].Text);
        Assert.Equal(Color.Green, runs[7].Color);
        // A stray closing tag or a broken colour is text.
        Assert.Equal("a</b><color=#zz>b", string.Concat(RichText.Parse("a</b><color=#zz>b", Color.White, 10, 0, true, null).Select(r => r.Text)));
    }

    [Fact]
    public void Text_wraps_aligns_and_ends_cut_lines_with_an_ellipsis()
    {
        using var ui = new UiFixture();
        // Headless measure: 10 units per character at size 20, lines 24 high.
        var text = ui.Add<Text>("t", null, Vector2.Zero, new Vector2(100, 50));
        ui.Host.Do(() =>
        {
            // Ten characters fit in the width of 100. "aaaa bbbb" takes 90, and the next word
            // would bring it to 140, so it wraps. The height of 50 holds two lines of 24, not
            // three.
            text.FontSize = 20;
            text.Value = "aaaa bbbb cccc dddd";
            text.Alignment = TextAnchor.UpperRight;
        });
        ui.Host.Step();
        var layout = ui.Host.Do(text.GetLayout);
        Assert.Equal("aaaa bbbb\ncccc dddd", layout.PlainText);
        Assert.Equal(10f, layout.Lines[0].Runs[0].X, 3); // right aligned: 90 wide in 100
        // The fifth word needs a third line, which does not fit. No step follows, so GetLayout
        // itself has to reflect the changed text and overflow mode.
        ui.Host.Do(() => { text.Value = "aaaa bbbb cccc dddd eeee"; text.Overflow = TextOverflow.Ellipsis; });
        layout = ui.Host.Do(text.GetLayout);
        Assert.True(layout.Truncated);
        // The cut line plus the ellipsis is ten characters, exactly the width, so no letter has to
        // give way to it.
        Assert.Equal("aaaa bbbb\ncccc dddd…", layout.PlainText);
        ui.Host.Do(() => text.Overflow = TextOverflow.Truncate);
        Assert.Equal("aaaa bbbb\ncccc dddd", ui.Host.Do(text.GetLayout).PlainText);
    }

    /// <summary>
    /// At 10 units per character a line holds ten. In the second case "ab " uses three, leaving
    /// room for seven letters of the long word before it breaks. The emoji case gives no expected
    /// text and relies on the general checks alone.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghij\nklmnopqrst\nuvwxy")] // one word three lines long
    [InlineData("ab abcdefghijkl", "ab abcdefg\nhijkl")] // a long word goes on where the line has room
    [InlineData("ab\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", null)]
    public void A_word_wider_than_the_box_breaks_between_characters_and_never_inside_a_pair(string value, string? expected)
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("t", null, Vector2.Zero, new Vector2(100, 400));
        ui.Host.Do(() => { text.FontSize = 20; text.Value = value; });
        ui.Host.Step();
        var layout = ui.Host.Do(text.GetLayout);
        if (expected is not null) Assert.Equal(expected, layout.PlainText);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.001f));
        // Wrapping may add line breaks but must not lose characters. This works because these
        // values break inside words; a break at a space drops that space, as the wrapping test
        // above shows.
        Assert.Equal(value, layout.PlainText.Replace("\n", ""));
        // A line that starts with a low surrogate would mean the break fell in the middle of an
        // emoji.
        Assert.DoesNotContain(layout.Lines, l => l.Runs.Count > 0 && char.IsLowSurrogate(l.Runs[0].Run.Text[0]));
    }

    /// <summary>
    /// Builds a field with its text child and clicks its centre, so it is returned focused and
    /// ready for typing. A limit of 0 means no limit. The caller must dispose the returned fixture.
    /// </summary>
    private static (UiFixture ui, InputField field, Text shown) MakeField(int limit = 0)
    {
        var ui = new UiFixture();
        var bg = ui.Add<Image>("field", null, Vector2.Zero, new Vector2(400, 60));
        var shown = ui.Add<Text>("text", bg.Transform, Vector2.Zero, new Vector2(380, 50));
        var field = ui.Host.Do(() =>
        {
            var f = bg.GameObject.AddComponent<InputField>();
            f.TextComponent = shown;
            f.CharacterLimit = limit;
            return f;
        });
        ui.Host.Click(UiFixture.Screen(0, 0));
        ui.Host.Step(3);
        return (ui, field, shown);
    }

    [Fact]
    public void Password_field_keeps_the_typed_text_and_shows_one_bullet_per_character()
    {
        var (ui, field, shown) = MakeField();
        using var _ = ui;
        ui.Host.Do(() => field.ContentType = InputContentType.Password);
        // The emoji is two UTF-16 units but one character, so six units have to show as five
        // bullets.
        ui.Host.Type("pa😀ss");
        ui.Host.Step(2);
        Assert.Equal("pa😀ss", field.Value);
        Assert.Equal("•••••", ui.Host.Do(shown.GetLayout).PlainText);
    }

    [Fact]
    public void Input_field_types_any_script_edits_at_the_caret_and_submits()
    {
        var (ui, field, shown) = MakeField();
        using var _ = ui;
        var changes = new List<string>();
        string? submitted = null, ended = null;
        // Listeners are attached after MakeField has focused the field, so they record only what
        // the typing and keys below cause.
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(s => submitted = s);
        field.OnEndEdit.AddListener(s => ended = s);
        Assert.True(field.IsFocused);

        ui.Host.Type("Đorđe 😀<b>");
        ui.Host.Step(2);
        Assert.Equal("Đorđe 😀<b>", field.Value);
        Assert.Equal("Đorđe 😀<b>", ui.Host.Do(shown.GetLayout).PlainText); // shown as typed, markup included

        // Four presses remove ">", "b", "<" and the emoji. Each press gets its own steps so that
        // it is handled before the next one.
        foreach (var k in new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace })
        {
            ui.Host.Press(k);
            ui.Host.Step(2);
        }
        Assert.Equal("Đorđe ", field.Value); // the emoji goes whole, not half a surrogate pair
        // Home puts the caret before the first letter, so Delete removes "Đ" and the typed "D"
        // takes its place, leaving the caret at 1.
        ui.Host.Press(Key.Home);
        ui.Host.Step(2);
        ui.Host.Press(Key.Delete);
        ui.Host.Step(2);
        ui.Host.Type("D");
        ui.Host.Step(2);
        Assert.Equal("Dorđe ", field.Value);
        Assert.Equal(1, field.CaretPosition);

        // Enter has to raise both the submit and the end-edit event with the final text, and also
        // release the focus.
        ui.Host.Press(Key.Enter);
        ui.Host.Step(2);
        Assert.Equal("Dorđe ", submitted);
        Assert.Equal("Dorđe ", ended);
        Assert.False(field.IsFocused);
        Assert.Equal("Dorđe ", changes[^1]);

        // Not focused: typing goes nowhere.
        ui.Host.Type("zzz");
        ui.Host.Step(2);
        Assert.Equal("Dorđe ", field.Value);
    }

    [Fact]
    public void Input_field_respects_its_character_limit_and_ends_edit_when_focus_leaves()
    {
        var (ui, field, _) = MakeField(limit: 5);
        using var __ = ui;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        ui.Host.Type("abc");
        ui.Host.Step(2);
        // Two places are left after "abc". The limit counts whole characters, so "d" and the emoji
        // both fit although the result is six UTF-16 units long, and "fgh" is dropped.
        ui.Host.Type("d😀fgh");
        ui.Host.Step(2);
        Assert.Equal("abcd😀", field.Value);
        // Assigning from code is cut to the limit as well, not just typing.
        ui.Host.Do(() => field.Value = "123456789");
        Assert.Equal("12345", field.Value);
        // The point lies far outside the 400 × 60 field. Losing focus this way must report the
        // current text without Enter being pressed.
        ui.Host.Click(UiFixture.Screen(700, 400)); // elsewhere
        ui.Host.Step(3);
        Assert.False(field.IsFocused);
        Assert.Equal("12345", ended);
    }

    /// <summary>
    /// Builds a 400 × 400 view that scrolls vertically over content 100 units high per item. The
    /// caller must dispose the returned fixture.
    /// </summary>
    private static (UiFixture, ScrollRect, RectTransform) MakeScroll(int items)
    {
        var ui = new UiFixture();
        var view = ui.Add<Image>("view", null, Vector2.Zero, new Vector2(400, 400));
        var content = ui.Add<RectTransform>("content", view.Transform, Vector2.Zero, new Vector2(400, items * 100));
        var scroll = ui.Host.Do(() =>
        {
            // Pinning the content's top left to that of the view makes AnchoredPosition.Y the
            // distance scrolled: 0 at the top, and items × 100 - 400 at the bottom.
            content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            view.GameObject.AddComponent<RectMask2D>();
            var s = view.GameObject.AddComponent<ScrollRect>();
            s.Content = content;
            s.Horizontal = false;
            return s;
        });
        ui.Host.Step();
        return (ui, scroll, content);
    }

    [Fact]
    public void A_flung_scroll_view_coasts_then_settles_inside_its_bounds()
    {
        var (ui, scroll, content) = MakeScroll(10);
        using var _ = ui;
        var p = UiFixture.Screen(0, -150);
        // Drags up the screen from low in the view, which moves the content towards positive Y.
        // The pointer is still moving by 60 pixels per point at the end, so the release leaves a
        // velocity.
        ui.Host.Input.Drag([p, p - new Vector2(0, 30), p - new Vector2(0, 90), p - new Vector2(0, 150)]);
        ui.Host.Step(5);
        float afterRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100, $"velocity {scroll.Velocity.Y}");
        ui.Host.StepSeconds(4);
        // Compared exactly: coasting has to stop fully, not just become slow.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(content.AnchoredPosition.Y > afterRelease);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 600f); // content 1000 high in a 400 view

        // Pulled past the top, it springs back to the edge.
        ui.Host.Do(() => content.AnchoredPosition = new Vector2(0, -150));
        // -150 lies outside the range of 0 to 600, so with no pointer involved the view itself
        // must bring the content back within a second. A normalized position of 1 is the top.
        ui.Host.StepSeconds(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_snap_settles_on_the_next_page_after_a_swipe()
    {
        using var ui = new UiFixture();
        var view = ui.Add<Image>("view", null, Vector2.Zero, new Vector2(400, 300));
        var content = ui.Add<HorizontalLayoutGroup>("content", view.Transform, Vector2.Zero, new Vector2(1200, 300));
        for (int i = 0; i < 3; i++) ui.Add<Image>("page" + i, content.Transform, Vector2.Zero, new Vector2(400, 300));
        var snap = ui.Host.Do(() =>
        {
            var rt = content.RectTransform;
            // With the left edges pinned together, AnchoredPosition.X is 0 on the first page and
            // falls by 400 per page.
            rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            var s = view.GameObject.AddComponent<ScrollRect>();
            s.Content = rt;
            s.Vertical = false;
            return view.GameObject.AddComponent<ScrollSnap>();
        });
        var pages = new List<int>();
        snap.OnPageChanged.AddListener(pages.Add);
        ui.Host.Step();
        var p = UiFixture.Screen(100, 0);
        // The swipe covers 120 of a 400 wide page, less than half. Snapping to the page nearest
        // the release point would return to page 0, so the swipe's motion has to count.
        ui.Host.Input.Drag([p, p - new Vector2(40, 0), p - new Vector2(80, 0), p - new Vector2(120, 0)]);
        ui.Host.StepSeconds(1.5);
        // One entry means the starting page was not announced and the change was reported once.
        Assert.Equal([1], pages);
        Assert.Equal(-400f, content.RectTransform.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers_and_can_be_set_silently()
    {
        using var ui = new UiFixture();
        var bg = ui.Add<Image>("slider", null, Vector2.Zero, new Vector2(900, 40));
        var area = ui.Add<RectTransform>("area", bg.Transform, Vector2.Zero, Vector2.Zero);
        var handle = ui.Add<Image>("handle", area.Transform, Vector2.Zero, new Vector2(20, 40));
        var values = new List<float>();
        var slider = ui.Host.Do(() =>
        {
            // The area fills the 900 wide background, so the handle's anchors can span the
            // slider's full width.
            area.Stretch();
            var s = bg.GameObject.AddComponent<Slider>();
            s.HandleRect = handle.RectTransform;
            s.MinValue = 1;
            s.MaxValue = 10;
            s.WholeNumbers = true;
            // Attached after the range is set, so the list holds only later changes.
            s.OnValueChanged.AddListener(values.Add);
            return s;
        });
        ui.Host.Step();
        var left = UiFixture.Screen(-450, 0);
        // The offsets are measured from the slider's left edge. The last point is far beyond the
        // right end and must clamp to the maximum instead of being ignored.
        ui.Host.Input.Drag([left + new Vector2(100, 0), left + new Vector2(450, 0), left + new Vector2(2000, 0)]);
        ui.Host.Step(5);
        Assert.Equal([2f, 6f, 10f], values); // 100/900 of 1..10 rounds to 2, the middle to 6 (5.5 to even), past the end 10
        // The handle is placed by its anchor, which equals the normalized value: 1 at the maximum.
        Assert.Equal(1f, handle.RectTransform.AnchorMin.X);
        // The count must stay at the three values from the drag, while the slider itself moves to
        // (3 - 1) / (10 - 1) = 2/9.
        ui.Host.Do(() => slider.SetValueWithoutNotify(3));
        Assert.Equal(3, values.Count);
        Assert.Equal(2f / 9f, slider.NormalizedValue, 4);
    }
}
