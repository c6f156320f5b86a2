using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Services;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Services;

/// <summary>
/// The game's own consent panel: it asks once whether the house adverts may be personalised and
/// hands the answer to the local consent service. Without a window (a headless run) nobody can
/// answer, so the form reports itself unavailable and asks again at the next start with a window.
/// </summary>
public sealed class ConsentForm : Behaviour
{
    public CanvasGroup? group;
    public Button? personalisedButton;
    public Button? generalButton;

    private Action<bool>? pending;

    public bool IsShowing => pending is not null;

    protected override void Awake()
    {
        if (group) { group!.Alpha = 0f; group.BlocksRaycasts = false; group.Interactable = false; }
        personalisedButton?.OnClick.AddListener(() => Answer(true));
        generalButton?.OnClick.AddListener(() => Answer(false));
        if (World.Services.TryGet<IConsentService>() is LocalConsentService local)
        {
            bool canAsk = World.Services.TryGet<HostSettings>() is not { HasWindow: false };
            local.FormPresenter = canAsk ? Show : null;
        }
    }

    protected override void OnDestroy()
    {
        if (World.Services.TryGet<IConsentService>() is LocalConsentService local && local.FormPresenter == Show) local.FormPresenter = null;
    }

    private void Show(Action<bool> answer)
    {
        pending = answer;
        World.Input.CursorLocked = false;
        if (group)
        {
            group!.BlocksRaycasts = true;
            group.Interactable = true;
            group.TweenAlpha(1f, 0.35f).SetUpdate(realTime: true);
        }
    }

    private void Answer(bool personalised)
    {
        var answer = pending;
        if (answer is null) return;
        pending = null;
        if (group)
        {
            group!.Interactable = false;
            group.BlocksRaycasts = false;
            group.TweenAlpha(0f, 0.3f).SetUpdate(realTime: true);
        }
        answer(personalised);
    }
}
