/*
 * Sets up everything the game's opening needs in a single pass, then leaves the running of it to
 * the components it creates. Build registers the consent service and applies the player's options
 * first, then creates the managers, then the ward backdrop, and last the canvas drawn over it. The
 * title pieces, their sound sources and the pending clips are handed to one TitleSequence, and the
 * consent panel's group and buttons to one ConsentForm. Order matters on the canvas, because later
 * siblings are drawn above earlier ones.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Services;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;
using WardZero.Game.UI;

namespace WardZero.Game.Scenes;

/// <summary>Scene 0: the long-lived managers, the title card over a dim ward, and the consent panel.</summary>
public static class StartupScene
{
    public const string Title = "WARD ZERO";
    public const string Subtitle = "NOBODY IS DISCHARGED FROM THE NIGHT SHIFT";

    public static void Build(GameWorld w)
    {
        // A consent service that is already registered is kept, and the local one only fills the
        // gap. This comes before the managers are created, so they can find a service from their
        // first moment.
        if (!w.Services.Has<IConsentService>()) w.Services.Set<IConsentService>(new LocalConsentService(w));

        Options.PlayerOptions.ApplyToWorld(w);

        // Managers that live for the whole run.
        w.Objects.Create("StatsManager").AddComponent<StatsManager>();
        w.Objects.Create("AdConsentController").AddComponent<AdConsentController>();
        w.Objects.Create("AdManager").AddComponent<AdManager>();
        w.Objects.Create("RewardedAdUsageManager").AddComponent<RewardedAdUsageManager>();
        w.Objects.Create("NotificationManager").AddComponent<NotificationManager>();
        w.Objects.Create("NotificationPermissionManager").AddComponent<NotificationPermissionManager>();
        w.Objects.Create("CloudSaveManager").AddComponent<CloudSaveManager>();
        w.Objects.Create("LoginManager").AddComponent<LoginManager>();
        // The documents live from the first start: the first one is granted before the menu shows.
        w.Objects.Create("PaperCollectionManager").AddComponent<Documents.PaperCollectionManager>();
        SceneParts.SoundManager(w, introLock: false);
        w.Objects.Create("Startup").AddComponent<Startup>();

        WardSet.Build(w, WardSet.Variant.Title);
        MenuScene.PrepareContent(w); // the menu's music and pictures get made while the title plays

        var canvas = UiKit.Canvas(w, "Canvas");
        var root = canvas.Transform;
        // Black at 0.55 lets 45% of the ward's light through. It is the first child of the canvas,
        // so it dims the ward but not the lettering added after it.
        UiKit.Cover(root, "Shade", new Color(0, 0, 0, 0.55f), blocks: false);

        var title = UiKit.Rect(root, "Title", UiKit.Center, new Vector2(0, 70), new Vector2(1120, 220));
        var titleGroup = UiKit.Group(title.GameObject);
        // Clips the children to the 1120 by 220 title box. The sweep strip is 300 long and tilted
        // 14 degrees, so it stands about 302 high, and without the mask its ends would stick out
        // above and below the title.
        title.GameObject.AddComponent<RectMask2D>();
        UiKit.Label(title.Transform, "TitleText", Title, UiKit.Center, Vector2.Zero, new Vector2(1120, 220), 168f, UiTheme.Text, bold: true);
        var sweep = UiKit.Rect(title.Transform, "Sweep", UiKit.Center, Vector2.Zero, new Vector2(46, 300));
        var sweepImage = UiKit.Image(sweep, new Color(0.85f, 1f, 0.92f, 0.13f), 23f);
        sweep.RotationZ = -14f;

        var subtitle = UiKit.Rect(root, "Subtitle", UiKit.Center, new Vector2(0, -80), new Vector2(1400, 60));
        // A group of its own, apart from the title's, lets the two lines fade independently.
        var subtitleGroup = UiKit.Group(subtitle.GameObject);
        UiKit.Label(subtitle.Transform, "SubtitleText", Subtitle, UiKit.Center, Vector2.Zero, new Vector2(1400, 60), 34f, UiTheme.Accent);

        var loading = UiKit.Label(root, "LoadingText", "LOADING…", UiKit.BottomRight, new Vector2(-200, 70), new Vector2(320, 60), 30f, UiTheme.TextDim, TextAnchor.MiddleRight);
        // Only the alpha changes: the label keeps its dim text colour but starts invisible.
        loading.Color = loading.Color with { A = 0f };

        var audioGo = w.Objects.Create("TitleAudio");
        var seq = w.Objects.Create("TitleSequence").AddComponent<TitleSequence>();
        seq.titleGroup = titleGroup;
        seq.titleTransform = title;
        seq.subtitleGroup = subtitleGroup;
        seq.sweepTransform = sweep;
        seq.sweepImage = sweepImage;
        seq.loadingText = loading;
        // The two sounds are synthesised on a worker while the card waits, not before its first frame.
        seq.introAudio = SceneParts.Source(audioGo, null, w.Audio.Mixer.SFX, 0.9f);
        // The method is passed, not called, so no clip exists yet. The source above holds null,
        // and the sequence gets both the source and the pending clip to bring together.
        seq.introClip = Prepared.Start(w, "title_intro", GameSounds.MakeTitleIntro);
        var sweepGo = w.Objects.Create("SweepAudio", audioGo.Transform);
        seq.sweepAudio = SceneParts.Source(sweepGo, null, w.Audio.Mixer.SFX, 0.6f);
        seq.sweepClip = Prepared.Start(w, "title_sweep", GameSounds.MakeTitleSweep);

        // Built last so that its backdrop lies over the title, subtitle and loading text.
        BuildConsentPanel(w, root);
    }

    private static void BuildConsentPanel(GameWorld w, Transform root)
    {
        var panelRoot = UiKit.Fill(root, "ConsentForm");
        // Starts at alpha 0, not interactable and not blocking. The object itself stays active, so
        // showing the form means changing all three values on this group, not just the alpha.
        var group = UiKit.Group(panelRoot.GameObject, 0f, false, false);
        UiKit.Cover(panelRoot.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(panelRoot.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(980, 470));
        var p = panel.Transform;
        UiKit.Label(p, "Heading", "BEFORE YOU GO IN", UiKit.Top, new Vector2(0, -70), new Vector2(900, 70), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var body = UiKit.Label(p, "Body",
            "Ward Zero can show a short advert for one of its own features when you ask for a reward. " +
            "May we choose those adverts by how you play? You can change this later in Options.",
            UiKit.Center, new Vector2(0, 20), new Vector2(860, 170), UiTheme.BodySize, UiTheme.TextDim);
        body.Wrap = true;
        var form = panelRoot.GameObject.AddComponent<ConsentForm>();
        form.group = group;
        // The buttons are 390 wide with centres 430 apart, which leaves a gap of 40. Neither gets
        // a click handler here, so what a press does is up to ConsentForm.
        form.personalisedButton = UiKit.Button(p, "ConsentPersonalised", "CHOOSE FOR ME", UiKit.Bottom, new Vector2(-215, 80), new Vector2(390, 84), face: UiTheme.ButtonFace);
        form.generalButton = UiKit.Button(p, "ConsentGeneral", "KEEP THEM GENERAL", UiKit.Bottom, new Vector2(215, 80), new Vector2(390, 84), face: UiTheme.PanelLight).StartsFocus(); // keys start on the choice that shares less
    }
}
