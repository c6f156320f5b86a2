/*
 * Builds the name window under the menu's root, together with the component that runs it. Build
 * creates that NameSetup first, since the buttons take its methods as their actions, then hands it
 * each input, label and group as the window is put together. Field and NameLine make the repeated
 * rows, so both boxes and both name lines keep the same look. The window ends up inactive, and the
 * caller gets the component.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Documents;
using WardZero.Game.UI;

namespace WardZero.Game.Menu;

/// <summary>The name window of the menu and its YOUR NAME button: two boxes, what the ward calls you now, confirm.</summary>
public static class NameScreen
{
    public static NameSetup Build(GameWorld w, Transform root)
    {
        // The component sits on an object of its own, outside the window, so deactivating the
        // window does not deactivate it.
        var host = w.Objects.Create("NameSetup");
        var setup = host.AddComponent<NameSetup>();
        var button = UiKit.Button(root, "NameButton", "YOUR NAME", UiKit.BottomLeft, new Vector2(365, 70), new Vector2(210, 80), setup.MainWindowOpen, fontSize: UiTheme.SmallSize);
        setup.buttonsFromMainMenu.Add(button.GameObject);

        var win = UiKit.Fill(root, "NameWindow");
        setup.mainWindowGroup = UiKit.Group(win.GameObject);
        UiKit.Cover(win.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(win.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(1000, 680), UiTheme.Panel with { A = 1f });
        var p = panel.Transform;
        UiKit.Label(p, "Title", "YOUR NAME", UiKit.Top, new Vector2(0, -60), new Vector2(900, 70), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        setup.messageText = UiKit.Label(p, "Message", "", UiKit.Top, new Vector2(0, -120), new Vector2(900, 44), UiTheme.SmallSize, UiTheme.TextDim);
        setup.firstNameInput = Field(p, "FirstNameInput", "FIRST NAME", -220, "Morgan");
        setup.lastNameInput = Field(p, "LastNameInput", "LAST NAME", -340, "Hale");

        UiKit.Label(p, "NowCaption", "THE WARD CALLS YOU", UiKit.Top, new Vector2(-250, -445), new Vector2(400, 40), 22f, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        // These are lists because one name can show in several places: the intro's letter adds its
        // own label to fullNameLabels too. Add to them, don't replace them.
        setup.fullNameLabels.Add(NameLine(p, "FullName", -485, UiTheme.Text));
        setup.claraLabels.Add(NameLine(p, "ClaraName", -525, UiTheme.TextDim));

        // The two buttons' positions are 300 apart and each is 260 wide, which leaves a gap of 40
        // between them.
        UiKit.Button(p, "ConfirmName", "CONFIRM", UiKit.Bottom, new Vector2(150, 60), new Vector2(260, 80), setup.ConfirmName, UiTheme.ButtonWarm, UiTheme.SmallSize);
        UiKit.Button(p, "CancelName", "CANCEL", UiKit.Bottom, new Vector2(-150, 60), new Vector2(260, 80), setup.MainWindowClose, fontSize: UiTheme.SmallSize).GoesBack();
        setup.mainWindow = win.GameObject;
        // Hidden last, once setup holds what it needs; the menu button's MainWindowOpen is the way
        // in.
        win.GameObject.SetActive(false);
        return setup;
    }

    /// <summary>A name box: typed text shown as typed, cut with an ellipsis when longer than the box.</summary>
    private static InputField Field(Transform parent, string name, string caption, float y, string hint)
    {
        UiKit.Label(parent, name + "Caption", caption, UiKit.Top, new Vector2(-300, y), new Vector2(260, 60), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        // The rows are 120 apart (-220 and -340) and a box is 80 high, so 40 units stay free
        // between them.
        var r = UiKit.Rect(parent, name, UiKit.Top, new Vector2(130, y), new Vector2(600, 80), UiKit.Center);
        UiKit.Image(r, UiTheme.PanelLight, UiTheme.Corner, raycast: true);
        r.GameObject.AddComponent<RectMask2D>();
        var shown = UiKit.Label(r.Transform, "Text", "", UiKit.Center, Vector2.Zero, new Vector2(560, 70), UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, plain: true);
        shown.Wrap = false;
        shown.Overflow = TextOverflow.Ellipsis;
        // The hint takes the same 560 by 70 area as the typed text, 20 units in from either side
        // of the 600 wide box, so both start at the same left edge.
        var placeholder = UiKit.Label(r.Transform, "Placeholder", hint, UiKit.Center, Vector2.Zero, new Vector2(560, 70), UiTheme.BodySize, UiTheme.TextDim with { A = 0.5f }, TextAnchor.MiddleLeft);
        var f = r.GameObject.AddComponent<InputField>();
        f.TextComponent = shown;
        f.Placeholder = placeholder;
        return f;
    }

    /// <summary>
    /// Starts empty and is filled through the list it joins. At 40 high, the lines at -485 and -525
    /// just touch; a taller line would overlap the next.
    /// </summary>
    private static Text NameLine(Transform parent, string name, float y, Color color)
    {
        var t = UiKit.Label(parent, name, "", UiKit.Top, new Vector2(0, y), new Vector2(900, 40), UiTheme.SmallSize, color, TextAnchor.MiddleLeft, plain: true);
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        return t;
    }
}
