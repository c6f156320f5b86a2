using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Services;

/// <summary>
/// The question a phone's system would ask: may the game show reminders on the desktop? A small
/// card in the menu's lower right corner, kept across scenes, that never blocks the game; it
/// waits for the menu (so it does not sit over the title card) and for the first start's name
/// window to close, and goes once the player has answered. The answer is the player's consent; the options can change it later.
/// </summary>
public sealed class NotificationConsentPrompt : Behaviour
{
    public const string Question = "Ward Zero can remind you on your desktop when your energy is full and when your daily spin is ready.";

    /// <summary>Seconds in the menu before the card shows, so the menu can settle first.</summary>
    public float delaySeconds = 2f;

    private GameObject? card;
    private float inMenu;
    private object? lastScene;
    private bool menuScene;
    private float sinceLook = 1f;
    private bool nameWindowOpen;

    public static NotificationConsentPrompt? Current(GameWorld world) => world.Objects.FindFirst<NotificationConsentPrompt>();

    /// <summary>Starts waiting to ask (once per run at most).</summary>
    public static NotificationConsentPrompt Show(GameWorld world)
    {
        if (Current(world) is { } existing) return existing;
        var canvas = UiKit.Canvas(world, "NotificationConsent", sortOrder: 880);
        world.Objects.KeepAcrossScenes(canvas.GameObject);
        var prompt = canvas.GameObject.AddComponent<NotificationConsentPrompt>();
        prompt.Build(canvas.Transform);
        return prompt;
    }

    /// <summary>Whether the card is on screen now.</summary>
    public bool Showing => card is not null && card.ActiveSelf;

    private void Build(Transform root)
    {
        var panel = UiKit.Panel(root, "ConsentCard", UiKit.BottomRight, new Vector2(-380, 150), new Vector2(700, 230), UiTheme.PanelLight with { A = 1f });
        card = panel.GameObject;
        var p = panel.Transform;
        UiKit.Image(UiKit.Rect(p, "Accent", UiKit.Left, Vector2.Zero, new Vector2(10, 230)), UiTheme.Accent);
        UiKit.Label(p, "ConsentHeading", "DESKTOP REMINDERS", UiKit.Top, new Vector2(0, -30), new Vector2(640, 40), UiTheme.SmallSize, UiTheme.Accent, bold: true);
        var text = UiKit.Label(p, "ConsentText", Question, UiKit.Top, new Vector2(0, -92), new Vector2(640, 80), 24f, UiTheme.Text, plain: true);
        text.Wrap = true;
        UiKit.Button(p, "ConsentAllow", "ALLOW", UiKit.Bottom, new Vector2(-150, 44), new Vector2(260, 58), () => Answer(true), fontSize: UiTheme.SmallSize);
        UiKit.Button(p, "ConsentDecline", "NOT NOW", UiKit.Bottom, new Vector2(150, 44), new Vector2(260, 58), () => Answer(false), face: UiTheme.Panel, fontSize: UiTheme.SmallSize);
        card.SetActive(false);
    }

    protected override void Update()
    {
        var manager = NotificationManager.Instance;
        // Answered elsewhere (the options switch), or nowhere to show reminders: nothing to ask.
        if (manager is null || manager.Consent is not null || !manager.Service.Available)
        {
            World.Objects.Destroy(GameObject);
            return;
        }
        // The menu is the scene with the play window (looked up once a scene).
        if (!ReferenceEquals(World.Scenes.Active, lastScene))
        {
            lastScene = World.Scenes.Active;
            menuScene = Menu.PlayWindow.InScene(World) is not null;
        }
        bool menu = menuScene;
        inMenu = menu ? inMenu + Math.Min(World.Time.UnscaledDeltaTime, 0.1f) : 0f;
        if (!menu || inMenu < delaySeconds)
        {
            card!.SetActive(false);
            return;
        }
        // The first start's name window comes first; the card waits until it is closed.
        sinceLook += World.Time.UnscaledDeltaTime;
        if (sinceLook >= 0.25f)
        {
            sinceLook = 0f;
            // So do the intro and the camera's moves: the card comes with the menu's own buttons.
            nameWindowOpen = World.Objects.FindFirst<Documents.NameSetup>() is { IsOpen: true }
                || Menu.CameraManager.InScene(World) is { MenuShown: false };
        }
        card!.SetActive(!nameWindowOpen);
    }

    public void Answer(bool allow)
    {
        NotificationManager.Instance?.SetConsent(allow);
        World.Objects.Destroy(GameObject);
    }
}
