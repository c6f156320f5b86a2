/*
 * Puts the whole menu together in code: `Build` creates the sound objects, the ward, the canvas
 * and the `PlayManager`, and the private builders make the widgets and pass references to them
 * into the components that run them. The order of calls matters twice over. Later builders take
 * objects made by earlier ones, and the order of children under the canvas root decides what lies
 * on top. Slow content, the theme and the card pictures, is made by workers and arrives through
 * callbacks after the scene already stands.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Audio;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.UI;
using Color = WardZero.Engine.Rendering.Color;

namespace WardZero.Game.Scenes;

/// <summary>
/// Scene 2, "Menu_scena": the ward behind, the chapter gallery in front, the energy bar and its
/// window, the sound switches, and the launch cover. Every tunable value of the menu is here.
/// </summary>
public static class MenuScene
{
    /// <summary>A journey plays all four chapters for four energy; it pays a little more than four single runs.</summary>
    public const float MultiplierJourney = 4.5f;
    /// <summary>
    /// Feeds both the price label and `EnergyRechargeSystem.gemRechargeCost`, so the price shown
    /// and the price handed to the recharge code stay the same number.
    /// </summary>
    public const int GemRechargeCost = 30;

    /// <summary>
    /// Indexed by the numeric value of `Elixir`, so the order here must follow that enum; a swapped
    /// pair would give chapters the wrong orb.
    /// </summary>
    public static readonly Color[] ElixirColors =
    [
        new(0.85f, 0.16f, 0.14f), new(0.3f, 0.8f, 0.35f), new(0.25f, 0.45f, 0.95f), new(0.95f, 0.8f, 0.2f),
    ];

    /// <summary>One gallery card: a chapter of the chapter table, or the sealed placeholder (no kind, no elixir).</summary>
    public readonly record struct Card(string Name, string Description, Color Tint, PlayManager.TutorialType Kind, string ArtKey, Func<Texture> PaintArt, Elixir? Elixir);

    /// <summary>The cards in scene order (card k opens scene k + 3), then the sealed placeholder.</summary>
    public static readonly Card[] Cards =
    [
        .. ChapterTable.All.Select(c => new Card(c.Title, c.Description, c.CardTint, c.Kind, "card_" + c.SceneName, c.PaintCard, c.Elixir)),
        new("SEALED WING", "Something else waits behind the boarded door. This wing is not open yet.",
            new Color(0.07f, 0.07f, 0.07f, 0.93f), (PlayManager.TutorialType)(-1), "card_Sealed", CardArt.PaintSealed, null),
    ];

    /// <summary>
    /// Keep the order when adding to this method: the sound manager comes before the sound
    /// switches, the energy bar, header and confirmation before the energy window, and the camera
    /// step last, because it inspects what the canvas holds by then.
    /// </summary>
    public static void Build(GameWorld w)
    {
        SceneParts.SoundManager(w, introLock: false);
        SceneParts.ButtonSounds(w);
        var musicGo = w.Objects.Create("Music_Manager");
        var music = musicGo.AddComponent<MusicManager>();
        var musicSource = SceneParts.Source(musicGo, null, w.Audio.Mixer.Music, 0.8f, loop: true);
        music.audioSource = musicSource;
        // The theme is long; it is synthesised on a worker and starts as soon as it exists.
        Prepared.WhenReady<WardZero.Engine.Audio.AudioClip>(musicGo, Prepared.Start(w, "menu_theme", GameSounds.MakeMenuTheme), clip =>
        {
            // The clip is set even when the intro holds the music back, so the source is ready for
            // a later start.
            musicSource.Clip = clip;
            if (WardZero.Game.Menu.Intro.InScene(w) is not { MusicMayPlay: false }) music.PlayTrack(); // not while the intro plays
        });

        WardSet.Build(w, WardSet.Variant.Menu);

        var canvas = UiKit.Canvas(w, "Canvas");
        var root = canvas.Transform;
        UiKit.Cover(root, "Shade", new Color(0, 0, 0, 0.35f), blocks: false);

        var energy = BuildEnergyBar(w, root);
        BuildSoundSwitches(w, root);
        var header = HeaderUI.Build(root, inGame: false);

        var pm = w.Objects.Create("PlayManager").AddComponent<PlayManager>();
        (pm.easyXpNumbers, pm.easyCoinsNumbers, pm.easyElixirNumbers) = ChapterTable.StandardEasy;
        (pm.mediumXpNumbers, pm.mediumCoinsNumbers, pm.mediumElixirNumbers) = ChapterTable.StandardMedium;
        (pm.hardXpNumbers, pm.hardCoinsNumbers, pm.hardElixirNumbers) = ChapterTable.StandardHard;
        pm.multiplierJourney = MultiplierJourney;

        // `ToArray` paints each orb once and allows lookup by elixir number; cards that pay the
        // same elixir share one sprite.
        var elixirSprites = ElixirColors.Select((c, i) => UiKit.Sprite(Orb(c), "elixir" + i)).ToArray();
        foreach (var card in Cards)
        {
            // Items are added in the order of `Cards`, which the picture loop below relies on when
            // it passes a card index to `SetCardPicture`. The sealed card has no elixir, so it
            // gets a null sprite and `isChapter` false.
            pm.galleryItems.Add(new PlayManager.GalleryItem
            {
                elixir = card.Elixir is { } e ? elixirSprites[(int)e] : null,
                name = card.Name,
                description = card.Description,
                color = card.Tint,
                tutorialType = card.Kind,
                isChapter = card.Elixir is not null,
            });
        }

        BuildGallery(pm, root);
        pm.GameObject.AddComponent<WardZero.Game.Menu.GalleryKeys>().gallery = pm;
        // Card pictures are painted on a worker; each card shows its tint until its picture is ready.
        for (int i = 0; i < Cards.Length; i++)
        {
            var card = Cards[i];
            // The callback may run after the loop has ended. A lambda that captured `i` itself
            // would then see `Cards.Length`, one past the last card, so each pass keeps its own
            // copy.
            int index = i;
            Prepared.WhenReady<Texture>(pm.GameObject, Prepared.Start(w, card.ArtKey, card.PaintArt), tex => pm.SetCardPicture(index, UiKit.Sprite(tex, card.ArtKey)));
        }
        BuildDifficultyPanels(pm, root);

        // Windows draw above the gallery and its choices; the launch cover above everything.
        var confirmation = BuildConfirmation(root);
        // Takes the energy system, the confirmation and the header as finished objects, so those
        // three must be built above.
        var energyWindow = BuildEnergyWindow(w, root, energy, confirmation, header);
        // The window is already inactive at this point, hence `includeInactive`. This closes the
        // loop between the two components: the recharge system got its `energySystem` inside
        // `BuildEnergyWindow`, and the energy system now gets its recharge panel.
        energy.rechargeWindow = energyWindow.window!.GetComponentInChildren<EnergyRechargeSystem>(includeInactive: true);
        WardZero.Game.Menu.MenuEconomy.Build(w, root, header, confirmation);
        Options.OptionsPanel.MenuButton(root, Options.OptionsPanel.Build(w, root), new Vector2(-470, -170));
        WardZero.Game.Menu.DocumentsScreen.Build(w, root);
        WardZero.Game.Menu.NameScreen.Build(w, root);
        // The energy window's backdrop covers the menu buttons built after it; its gem refill asks
        // through the confirmation, which stays above it.
        energyWindow.window.Transform.SetAsLastSibling();
        confirmation.Transform.SetAsLastSibling();
        // Must follow the two `SetAsLastSibling` calls above; run earlier, the cover would end up
        // beneath the energy window and the confirmation.
        BuildLaunchCover(pm, root);
        Services.CloudLoadingSpinner.Build(root);
        Services.CloudConflictDialog.Build(root);
        // Comes last because it collects the canvas's inactive children; a window added to the
        // root after this call would not be in the camera's list.
        BuildCamerasAndIntro(w, root, music);
    }

    /// <summary>The menu's camera places and its intro; the canvas's closed windows take the camera while open.</summary>
    private static void BuildCamerasAndIntro(GameWorld w, Transform root, MusicManager music)
    {
        // `ToList` takes the selection once, at build time, so a window stays in the list after it
        // has been opened. The test is just "inactive now", so it also picks up the launch cover's
        // hidden instruction panels and `PanelBlock`.
        var windows = root.Children.Where(c => !c.GameObject.ActiveSelf).Select(c => c.GameObject).ToList();
        // Looked up by name, apart from the inactive filter above; when there is no such child,
        // nothing is added.
        if (root.Find("PlayWindow") is { } play) windows.Add(play.GameObject);
        var cameras = WardZero.Game.Menu.MenuCameraRig.Build(w, root, windows);
        WardZero.Game.Menu.MenuIntro.Build(w, cameras, music);
    }

    /// <summary>Starts making the menu's long-to-make content on workers (music, card pictures).</summary>
    public static void PrepareContent(GameWorld w)
    {
        // The keys and makers here repeat those `Build` passes to `Prepared.Start`. Change a key
        // in both places, or the work begun here will not be under the key the menu asks for.
        Prepared.Start(w, "menu_theme", GameSounds.MakeMenuTheme);
        foreach (var card in Cards) Prepared.Start(w, card.ArtKey, card.PaintArt);
    }

    /// <summary>
    /// Paints a 64 × 64 shaded ball in the given colour on a transparent ground, pixel by pixel;
    /// the colour's own alpha is ignored.
    /// </summary>
    private static Texture Orb(Color c)
    {
        var t = new Texture(64, 64, "orb") { Repeat = false };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // 31.5 is the midpoint of pixels 0 to 63. Dividing by 30 puts the rim, distance 1,
                // just inside the texture: the outermost pixel of the middle rows lies at about
                // 1.05 and stays transparent.
                float dx = (x - 31.5f) / 30f, dy = (y - 31.5f) / 30f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque up to distance 0.875, then a ramp to zero at 1, which softens the rim
                // over nearly four pixels. At distance 0.95 the alpha is 0.4.
                float a = Math.Clamp((1f - d) * 8f, 0f, 1f);
                // The brightest point sits off centre at (-0.35, -0.35), near pixel (21, 21).
                // Shade falls from 1 there to a floor of 0.55 at distance 1 from it; the middle of
                // the ball gets about 0.78.
                float shade = 0.55f + 0.45f * Math.Clamp(1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)), 0f, 1f);
                t.SetPixel(x, y, new Color(c.R * shade, c.G * shade, c.B * shade, a));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Lays out the energy panel and gives its moving parts to a new `EnergySystem`, which is
    /// returned because the energy window needs it. The texts "5/5" and "Full" are starting values
    /// in labels that the component receives.
    /// </summary>
    private static EnergySystem BuildEnergyBar(GameWorld w, Transform root)
    {
        var panel = UiKit.Panel(root, "EnergyPanel", UiKit.TopLeft, new Vector2(290, -185), new Vector2(520, 100), UiTheme.Panel);
        panel.RectTransform.Pivot = UiKit.Center;
        var p = panel.Transform;
        UiKit.Label(p, "EnergyLabel", "ENERGY", UiKit.TopLeft, new Vector2(90, -24), new Vector2(160, 36), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        // The track, the bar and the dividers share the size 340 × 30 and a left-centre pivot so
        // that they lie exactly over one another; resize them together.
        var track = UiKit.Rect(p, "BarTrack", UiKit.Left, new Vector2(24, -14), new Vector2(340, 30), new Vector2(0, 0.5f));
        UiKit.Image(track, new Color(0.02f, 0.03f, 0.03f, 1f), 6f);
        var bar = UiKit.Rect(track.Transform, "Bar", UiKit.Left, Vector2.Zero, new Vector2(340, 30), new Vector2(0, 0.5f));
        var barImage = UiKit.Image(bar, new Color(0.42f, 0.85f, 0.55f), 6f);
        // With a filled image the rectangle keeps its full 340 width and the fill amount decides
        // how much of it is drawn, so the bar never needs resizing.
        barImage.Type = ImageType.Filled;
        barImage.FillMethod = FillMethod.Horizontal;
        var dividers = UiKit.Rect(track.Transform, "Dividers", UiKit.Left, Vector2.Zero, new Vector2(340, 30), new Vector2(0, 0.5f));
        // Starts at x -80 and is 60 wide, so it spans -80 to -20, wholly to the left of the track,
        // and it is inactive until something switches it on.
        var shimmer = UiKit.Image(UiKit.Rect(track.Transform, "Shimmer", UiKit.Left, new Vector2(-80, 0), new Vector2(60, 30), new Vector2(0, 0.5f)), new Color(1, 1, 1, 0.2f), 6f);
        shimmer.GameObject.SetActive(false);
        var units = UiKit.Label(p, "EnergyText", "5/5", UiKit.Right, new Vector2(-110, -14), new Vector2(110, 40), UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true);
        var timer = UiKit.Label(p, "TimerText", "Full", UiKit.TopRight, new Vector2(-110, -24), new Vector2(110, 30), UiTheme.SmallSize, UiTheme.TextDim);
        var plus = UiKit.Button(p, "EnergyPlus", "+", UiKit.Right, new Vector2(-30, 0), new Vector2(50, 50), fontSize: 38f);

        var es = w.Objects.Create("EnergySystem").AddComponent<EnergySystem>();
        es.energyBar = barImage;
        es.dividerParent = dividers;
        es.energyText = units;
        es.timerText = timer;
        es.shimmer = shimmer;
        // The manager is looked up at the click because it does not exist yet here;
        // `BuildEnergyWindow` creates it later. With none in the scene the click does nothing.
        plus.OnClick.AddListener(() => EnergyManager.InScene(w)?.MainWindowOpen());
        return es;
    }

    /// <summary>
    /// Builds one yes/no dialog that the energy window and the menu economy share. The buttons get
    /// no click handlers here; they are handed to `ConfirmationSystem` together with the message
    /// label, whose text is a default.
    /// </summary>
    private static ConfirmationSystem BuildConfirmation(Transform root)
    {
        var dlg = UiKit.Fill(root, "ConfirmationDialog");
        var backdrop = UiKit.Cover(dlg.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(dlg.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(760, 340));
        var message = UiKit.Label(panel.Transform, "Message", "ARE YOU SURE?", UiKit.Center, new Vector2(0, 60), new Vector2(680, 120), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        var yes = UiKit.Button(panel.Transform, "ConfirmYes", "YES", UiKit.Bottom, new Vector2(-150, 70), new Vector2(240, 80), face: UiTheme.ButtonWarm);
        var no = UiKit.Button(panel.Transform, "ConfirmNo", "NO", UiKit.Bottom, new Vector2(150, 70), new Vector2(240, 80)).GoesBack();
        var cs = dlg.GameObject.AddComponent<ConfirmationSystem>();
        cs.dialog = dlg.GameObject;
        cs.backdrop = backdrop;
        cs.messageText = message;
        cs.yesButton = yes;
        cs.noButton = no;
        return cs;
    }

    /// <summary>
    /// Builds the refill window and two components: `EnergyRechargeSystem` on the panel gets the ad
    /// and gem buttons, and `EnergyManager` opens and closes the whole window. The recharge system
    /// reaches gems and ads through delegates set here, so this method is where those links are
    /// changed.
    /// </summary>
    private static EnergyManager BuildEnergyWindow(GameWorld w, Transform root, EnergySystem energy, ConfirmationSystem confirmation, TopHeaderManager header)
    {
        var win = UiKit.Fill(root, "EnergyWindow").HoldsFocus();
        var backdrop = UiKit.Cover(win.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(win.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(860, 520));
        var p = panel.Transform;
        UiKit.Label(p, "Title", "NEED MORE ENERGY?", UiKit.Top, new Vector2(0, -70), new Vector2(800, 70), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        UiKit.Label(p, "Body", "A unit comes back every 18 minutes, even while the game is closed.", UiKit.Top, new Vector2(0, -140), new Vector2(760, 60), UiTheme.SmallSize, UiTheme.TextDim);
        // The button's own caption is empty because separate child labels carry the text, and the
        // recharge system is given those labels directly.
        var ad = UiKit.Button(p, "EnergyAdButton", "", UiKit.Center, new Vector2(-190, -20), new Vector2(330, 180));
        var adText = UiKit.Label(ad.Transform, "AdText", "WATCH AN AD\n+1 ENERGY", UiKit.Center, Vector2.Zero, new Vector2(300, 120), UiTheme.BodySize, UiTheme.Text, bold: true);
        var gem = UiKit.Button(p, "EnergyGemButton", "", UiKit.Center, new Vector2(190, -20), new Vector2(330, 180), face: UiTheme.ButtonWarm);
        var gemText = UiKit.Label(gem.Transform, "GemText", "FULL REFILL", UiKit.Center, new Vector2(0, 22), new Vector2(300, 50), UiTheme.BodySize, UiTheme.Text, bold: true);
        var cost = UiKit.Label(gem.Transform, "GemCost", GemRechargeCost.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Center, new Vector2(-20, -34), new Vector2(120, 50), UiTheme.BodySize, UiTheme.Gold, bold: true);
        UiKit.Label(gem.Transform, "GemUnit", "GEMS", UiKit.Center, new Vector2(60, -34), new Vector2(100, 50), UiTheme.SmallSize, UiTheme.Gold);
        var close = UiKit.Button(p, "EnergyClose", "CLOSE", UiKit.Bottom, new Vector2(0, 60), new Vector2(260, 70)).GoesBack().StartsFocus(1);

        var rs = panel.GameObject.AddComponent<EnergyRechargeSystem>();
        rs.gemRechargeCost = GemRechargeCost;
        rs.energySystem = energy;
        rs.adButton = ad;
        rs.gemButton = gem;
        rs.adText = adText;
        rs.gemText = gemText;
        rs.gemCostText = cost;
        rs.confirmation = confirmation;
        // A delegate rather than a number: the header's gem count is read at each call, so
        // spending or earning gems after the build is taken into account.
        rs.gemsNumbers = () => header.gemsNumbers;
        rs.removeGems = header.RemoveGems;
        // With no `AdManager` instance the answer is false, so an ad counts as not ready; the
        // daily allowance and `showAd` below fall back to false in the same way.
        rs.adReady = () => AdManager.Instance?.IsRewardedReady() ?? false;
        rs.adAllowedToday = () => RewardedAdUsageManager.Instance?.CanUseAd(RewardedAdType.Energy) ?? false;
        rs.showAd = (reward, closed) => AdManager.Instance?.ShowRewarded(reward, closed) ?? false;
        rs.registerAdUse = () => RewardedAdUsageManager.Instance?.RegisterAdUse(RewardedAdType.Energy);

        // The manager lives on an object of its own, outside the window, so it stays active while
        // the window is closed.
        var em = w.Objects.Create("EnergyManager").AddComponent<EnergyManager>();
        em.window = win.GameObject;
        em.backdrop = backdrop;
        close.OnClick.AddListener(em.MainWindowClose);
        // Closed once everything is wired; `Build` therefore has to include inactive objects when
        // it searches this window.
        win.GameObject.SetActive(false);
        return em;
    }

    /// <summary>
    /// Adds the two toggle buttons and ties them to the scene's sound manager in both directions:
    /// clicks call its switches, and its event recolours the buttons.
    /// </summary>
    private static void BuildSoundSwitches(GameWorld w, Transform root)
    {
        var musicButton = UiKit.Button(root, "MusicSwitch", "MUSIC", UiKit.TopRight, new Vector2(-250, -170), new Vector2(180, 64), fontSize: UiTheme.SmallSize);
        var sfxButton = UiKit.Button(root, "SfxSwitch", "SOUND", UiKit.TopRight, new Vector2(-80, -170), new Vector2(140, 64), fontSize: UiTheme.SmallSize);
        // Relies on `Build` having called `SceneParts.SoundManager` earlier; the wiring below has
        // no fallback for a missing manager.
        var sm = w.Objects.FindFirst<SoundManager>(includeInactive: true)!;
        musicButton.OnClick.AddListener(sm.SwitchMusic);
        sfxButton.OnClick.AddListener(sm.SwitchSFX);
        var musicImage = musicButton.GetComponent<Image>()!;
        var sfxImage = sfxButton.GetComponent<Image>()!;
        // Colours follow the manager's event, not the click itself, so a switch changed from
        // elsewhere shows here too. Off is drawn as a dark, partly transparent face.
        sm.SwitchesChanged += (musicOn, sfxOn) =>
        {
            musicImage.Color = musicOn ? UiTheme.ButtonFace : new Color(0.12f, 0.12f, 0.12f, 0.7f);
            sfxImage.Color = sfxOn ? UiTheme.ButtonFace : new Color(0.12f, 0.12f, 0.12f, 0.7f);
        };
    }

    /// <summary>
    /// Creates the swipe area, the arrows, the info panel and the play buttons, and stores in
    /// `PlayManager` the parts it has to update. The arrows and play buttons call straight into its
    /// methods.
    /// </summary>
    private static void BuildGallery(PlayManager pm, Transform root)
    {
        // `Shade` was built first and holds index 0 under the root, so index 1 below places the
        // gallery directly over it and under the rest.
        var chapters = UiKit.Rect(root, "ChaptersPanel", UiKit.Center, Vector2.Zero, new Vector2(1920, 1080));
        // The gallery lies under every other control of the menu: its swipe area is wide and must
        // not take the clicks of the energy bar's "+" or the sound switches that it overlaps.
        chapters.Transform.SetSiblingIndex(1);
        pm.chaptersPanel = chapters.GameObject;
        var c = chapters.Transform;

        var area = UiKit.Rect(c, "GalleryArea", UiKit.Center, new Vector2(0, 115), new Vector2(1280, 560));
        // Alpha 0 keeps the image unseen while `raycast: true` still lets it catch the pointer,
        // which the swipe component on the same object depends on.
        UiKit.Image(area, new Color(0, 0, 0, 0), raycast: true);
        area.GameObject.AddComponent<SwipeEvent>().gallery = pm;
        area.GameObject.AddComponent<Menu.GalleryFocus>().gallery = pm;
        var container = UiKit.Rect(area.Transform, "GalleryContainer", UiKit.Center, Vector2.Zero, new Vector2(10, 10));
        pm.galleryContainer = container;

        UiKit.Button(c, "PreviousItem", "←", UiKit.Center, new Vector2(-640, 115), new Vector2(100, 150), pm.PreviousItem, fontSize: 64f);
        UiKit.Button(c, "NextItem", "→", UiKit.Center, new Vector2(640, 115), new Vector2(100, 150), pm.NextItem, fontSize: 64f);

        var info = UiKit.Panel(c, "InfoPanel", UiKit.Center, new Vector2(0, -315), new Vector2(1240, 230));
        pm.infoBackground = info;
        var i = info.Transform;
        pm.nameText = UiKit.Label(i, "Name", "", UiKit.TopLeft, new Vector2(300, -50), new Vector2(520, 64), UiTheme.HeadingSize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        pm.descriptionText = UiKit.Label(i, "Description", "", UiKit.TopLeft, new Vector2(390, -150), new Vector2(700, 120), UiTheme.SmallSize, UiTheme.Text, TextAnchor.UpperLeft);
        pm.descriptionText.Wrap = true;
        pm.infoElixir = UiKit.Image(UiKit.Rect(i, "Elixir", UiKit.TopRight, new Vector2(-300, -40), new Vector2(40, 40)), Color.White);
        // The elixir the chapter pays, named so the orb does not read as a stray dot.
        UiKit.Label(pm.infoElixir.Transform, "ElixirLabel", "ELIXIR", UiKit.Left, new Vector2(-65, 0), new Vector2(110, 40), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleRight);
        // The current number and the total are separate labels so that `PlayManager` can set
        // either one; the slash between them is fixed and not handed over.
        pm.counterText = UiKit.Label(i, "Counter", "1", UiKit.TopRight, new Vector2(-120, -42), new Vector2(60, 40), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleRight);
        UiKit.Label(i, "CounterSep", "/", UiKit.TopRight, new Vector2(-80, -42), new Vector2(20, 40), UiTheme.SmallSize, UiTheme.TextDim);
        pm.counterMaxText = UiKit.Label(i, "CounterMax", "5", UiKit.TopRight, new Vector2(-50, -42), new Vector2(40, 40), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft);
        var play = UiKit.Button(i, "PlayButton", "PLAY", UiKit.Right, new Vector2(-170, -15), new Vector2(260, 90), pm.OpenGameplay, UiTheme.ButtonWarm, UiTheme.HeadingSize);
        var journey = UiKit.Button(c, "JourneyButton", "JOURNEY — ALL FOUR", UiKit.Bottom, new Vector2(0, 60), new Vector2(520, 70), pm.GameplayJourneyOpen);
        // PLAY is passed on twice, as `levelButton` and within `clickObjects`, while the journey
        // button goes over as `journeyFolderPanel`. It sits under the chapters panel, not the info
        // panel.
        pm.levelButton = play;
        pm.clickObjects.Add(play.GameObject);
        pm.journeyFolderPanel = journey.GameObject;
    }

    /// <summary>
    /// Builds the same three-column choice twice, for a single chapter and for the journey. Singles
    /// must come first: their texts take rows 0 to 2 and the journey's rows 3 to 5, and
    /// `elixirImages` grows in that same order.
    /// </summary>
    private static void BuildDifficultyPanels(PlayManager pm, Transform root)
    {
        var single = BuildChoice(pm, root, "GameplayPanel", "CHOOSE YOUR NIGHT", 0,
            [pm.EasyGame, pm.MediumGame, pm.HardGame], pm.GameplayClose, "1 ENERGY");
        pm.gameplayPanel = single.Root;
        pm.mediumPanel = single.Medium;
        pm.hardPanel = single.Hard;
        pm.shine = single.Shine;
        pm.lockHint = single.Hint;
        var journey = BuildChoice(pm, root, "GameplayJourneyPanel", "THE JOURNEY", 3,
            [pm.EasyGameJourney, pm.MediumGameJourney, pm.HardGameJourney], pm.GameplayJourneyClose, "4 ENERGY");
        pm.gameplayJourneyPanel = journey.Root;
        pm.mediumJourneyPanel = journey.Medium;
        pm.hardJourneyPanel = journey.Hard;
        pm.journeyShine = journey.Shine;
        pm.journeyLockHint = journey.Hint;
    }

    /// <summary>
    /// Builds one full-screen difficulty choice, closed at first, and returns the parts the caller
    /// stores. `starts` must hold the easy, medium and hard actions in that order. `row0` is the
    /// first row in the text tables, and being 0 it also marks the single-chapter version, which
    /// picks the button names and the unlock hint.
    /// </summary>
    private static (GameObject Root, CanvasGroup Medium, CanvasGroup Hard, RectTransform Shine, GameObject Hint) BuildChoice(
        PlayManager pm, Transform root, string name, string title, int row0, Action[] starts, Action close, string cost)
    {
        var r = UiKit.Fill(root, name).HoldsFocus();
        UiKit.Cover(r.Transform, "Backdrop", UiTheme.Backdrop);
        UiKit.Label(r.Transform, "Title", title, UiKit.Top, new Vector2(0, -120), new Vector2(1200, 90), UiTheme.TitleSize, UiTheme.Text, bold: true);
        string[] names = ["EASY", "MEDIUM", "HARD"];
        string[] kinds = ["XP", "COINS", "ELIXIR"];
        // Set inside the loop, medium and shine at d = 1 and hard at d = 2. The loop always runs
        // through all three columns, which is what the `!` marks on the return rest on.
        CanvasGroup? medium = null, hard = null;
        RectTransform? shine = null;
        for (int d = 0; d < 3; d++)
        {
            // Column centres fall at -470, 0 and 470. At 420 wide that leaves 50 between
            // neighbours.
            var col = UiKit.Panel(r.Transform, "Difficulty" + names[d], UiKit.Center, new Vector2((d - 1) * 470, 10), new Vector2(420, 560), UiTheme.PanelLight);
            var group = UiKit.Group(col.GameObject);
            var t = col.Transform;
            UiKit.Label(t, "Name", names[d], UiKit.Top, new Vector2(0, -60), new Vector2(380, 70), UiTheme.HeadingSize, d == 2 ? UiTheme.Danger : UiTheme.Text, bold: true);
            for (int k = 0; k < 3; k++)
            {
                // Rows sit at -150, -230 and -310. The elixir icon below has -310 written out, so
                // a new row spacing means moving the icon as well.
                float y = -150 - k * 80;
                UiKit.Label(t, kinds[k] + "Label", kinds[k], UiKit.Top, new Vector2(-110, y), new Vector2(160, 50), UiTheme.SmallSize, UiTheme.TextDim, TextAnchor.MiddleLeft);
                // Row is offset plus difficulty, column is the kind of reward: the journey's hard
                // elixir lands in [5, 2].
                pm.amountTexts[row0 + d, k] = UiKit.Label(t, kinds[k] + "Amount", "0", UiKit.Top, new Vector2(40, y), new Vector2(120, 50), UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleRight, bold: true);
                pm.extraTexts[row0 + d, k] = UiKit.Label(t, kinds[k] + "Extra", "", UiKit.Top, new Vector2(150, y), new Vector2(100, 50), UiTheme.SmallSize, UiTheme.Accent, TextAnchor.MiddleLeft);
            }
            var elixirIcon = UiKit.Image(UiKit.Rect(t, "ElixirIcon", UiKit.Top, new Vector2(-72, -310), new Vector2(30, 30), UiKit.Center), Color.White); // centred on its row, as the labels are
            pm.elixirImages.Add(elixirIcon);
            // The prefix keeps object names apart between the two choices, for example `StartEASY`
            // and `StartJourneyEASY`.
            var start = UiKit.Button(t, (row0 == 0 ? "Start" : "StartJourney") + names[d], "START · " + cost, UiKit.Bottom, new Vector2(0, 70), new Vector2(340, 84), starts[d], d == 0 ? UiTheme.ButtonFace : UiTheme.ButtonWarm);
            if (d == 0) start.StartsFocus(1);
            if (d == 1) medium = group;
            if (d == 2)
            {
                hard = group;
                UiKit.Label(t, "LockNote", "", UiKit.Bottom, new Vector2(0, 150), new Vector2(380, 40), UiTheme.SmallSize, UiTheme.TextDim);
            }
            if (d == 1)
            {
                // The mask matches the column's 420 × 560 and clips the shine to it. The strip is
                // 700 long, so even tilted by 12 degrees its ends reach past the top and bottom
                // edges and stay hidden.
                var mask = UiKit.Rect(t, "ShineMask", UiKit.Center, Vector2.Zero, new Vector2(420, 560));
                mask.GameObject.AddComponent<RectMask2D>();
                shine = UiKit.Rect(mask.Transform, "Shine", UiKit.Center, new Vector2(-101, 0), new Vector2(44, 700));
                UiKit.Image(shine, new Color(1f, 1f, 1f, 0f));
                shine.RotationZ = -12f;
            }
        }
        var hint = UiKit.Label(r.Transform, "LockHint", row0 == 0 ? "Play this to the end once to unlock Medium and Hard." : "Play every chapter to the end once to unlock Medium and Hard.", UiKit.Bottom, new Vector2(0, 170), new Vector2(1200, 40), UiTheme.SmallSize, UiTheme.TextDim);
        UiKit.Button(r.Transform, name + "Back", "BACK", UiKit.Bottom, new Vector2(0, 80), new Vector2(260, 70), close).GoesBack();
        // Hidden until opened, which also puts it among the inactive children that
        // `BuildCamerasAndIntro` collects.
        r.GameObject.SetActive(false);
        return (r.GameObject, medium!, hard!, shine!, hint.GameObject);
    }

    /// <summary>
    /// Prepares what covers the menu at launch: one instruction panel per chapter, a full-screen
    /// block and a loading line. They all start unseen, and `PlayManager` holds the references to
    /// bring them up.
    /// </summary>
    private static void BuildLaunchCover(PlayManager pm, Transform root)
    {
        foreach (var chapter in ChapterTable.All)
        {
            // Added in table order, as in the loading scene, so list position i is the i-th
            // chapter.
            pm.chapterInstructionRoots.Add(LoadingScene.InstructionPanel(root, chapter.Title, chapter.Instructions));
        }
        // Starts both fully transparent and inactive; while inactive it takes no clicks from the
        // menu beneath.
        var block = UiKit.Cover(root, "PanelBlock", new Color(0, 0, 0, 0));
        block.GameObject.SetActive(false);
        pm.panelBlock = block;
        // The instruction panels and the loading line show above the cover.
        foreach (var p in pm.chapterInstructionRoots) p.Transform.SetAsLastSibling();
        // Created after the panels were moved, so it is already the last child and needs no move
        // of its own.
        var loading = UiKit.Label(root, "LaunchLoadingText", "LOADING…", UiKit.BottomRight, new Vector2(-200, 70), new Vector2(320, 60), 30f, UiTheme.TextDim, TextAnchor.MiddleRight);
        // Unlike the block, the line stays active and is hidden by alpha alone, with its colour
        // kept; raising the alpha is enough to show it.
        loading.Color = loading.Color with { A = 0f };
        pm.loadingText = loading;
    }
}
