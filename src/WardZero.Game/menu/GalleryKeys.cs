using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.UI;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Services;
using WardZero.Game.Stores;

namespace WardZero.Game.Menu;

/// <summary>
/// The menu's keys: the left and right arrows move the gallery, Enter opens the centred chapter's
/// difficulty choice, Escape closes whatever window or choice is in front (the topmost first).
/// The gallery keys act only while the gallery is shown and no window covers it.
/// </summary>
public sealed class GalleryKeys : Behaviour
{
    public PlayManager? gallery;

    protected override void Update()
    {
        if (gallery is not { } g || g.IsLaunching) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            CloseFront(g);
            return;
        }
        if (g.inGameplay || AnyWindowOpen() || g.chaptersPanel is { ActiveSelf: false }) return;
        if (input.GetKeyDown(Key.LeftArrow)) g.PreviousItem();
        else if (input.GetKeyDown(Key.RightArrow)) g.NextItem();
        else if (input.GetKeyDown(Key.Enter)) g.OpenGameplay();
    }

    private bool AnyWindowOpen() =>
        World.Objects.FindAll<ConfirmationSystem>().Any(c => c.IsOpen)
        || World.Objects.FindAll<StoreWindow>().Any(s => s.IsOpen)
        || World.Objects.FindAll<EnergyManager>().Any(e => e.IsOpen)
        || World.Objects.FindAll<AccountPanel>().Any(a => a.IsOpen);

    /// <summary>Closes the front-most open thing: a confirmation, a window, the difficulty choice, then the play window.</summary>
    private void CloseFront(PlayManager g)
    {
        if (World.Objects.FindAll<ConfirmationSystem>().FirstOrDefault(c => c.IsOpen) is { noButton: { } no }) { no.Press(); return; }
        if (World.Objects.FindAll<AccountPanel>().FirstOrDefault(a => a.IsOpen) is { } account) { account.Close(); return; }
        if (World.Objects.FindAll<StoreWindow>().FirstOrDefault(s => s.IsOpen) is { } store) { store.MainWindowClose(); return; }
        if (World.Objects.FindAll<EnergyManager>().FirstOrDefault(e => e.IsOpen) is { } energy) { energy.MainWindowClose(); return; }
        if (g.gameplayJourneyPanel is { ActiveSelf: true }) { g.GameplayJourneyClose(); return; }
        if (g.gameplayPanel is { ActiveSelf: true }) { g.GameplayClose(); return; }
        // Last, the play window around the gallery itself.
        if (World.Objects.FindAll<PlayWindow>().FirstOrDefault(p => p.IsOpen) is { } play) play.MainWindowClose();
    }
}

/// <summary>
/// The gallery as one stop of the keyboard and pad focus: the ring goes round the centred card,
/// left and right turn the gallery (the focus stays on it), Enter opens the centred chapter's choice.
/// </summary>
public sealed class GalleryFocus : Behaviour, IFocusTarget, IMoveHandler, ISubmitHandler
{
    public PlayManager? gallery;

    public bool CanTakeFocus => IsActiveAndEnabled && gallery is { inGameplay: false, IsLaunching: false };

    protected override void OnEnable() => World.UI.Navigation.Register(this);
    protected override void OnDisable() => World.UI.Navigation.Unregister(this);

    protected override void Awake() => GameObject.AddComponent<FocusStart>();

    public bool TryGetScreenRect(out UIRect rect)
    {
        rect = default;
        if (gallery is null || gallery.Cards.Count == 0) return false;
        var card = gallery.Cards[Math.Clamp(gallery.currentIndex, 0, gallery.Cards.Count - 1)];
        if (card.LayoutStamp != World.UI.LayoutStamp) return false;
        rect = card.ScreenBounds;
        return true;
    }

    public bool IsReachable(UISystem ui, UIRect rect)
    {
        for (var t = ui.Raycast(rect.Center)?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
        }
        return false;
    }

    public bool OnMove(MoveDirection direction)
    {
        if (gallery is null) return false;
        if (direction == MoveDirection.Left) gallery.PreviousItem();
        else if (direction == MoveDirection.Right) gallery.NextItem();
        else return false;
        return true;
    }

    public void OnSubmit() => gallery?.OpenGameplay();
}
