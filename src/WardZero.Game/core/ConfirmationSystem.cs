/*
 * Keeps one pending pair of callbacks behind a shared dialog: ShowConfirmation stores them and
 * opens it, and either button closes it, drops both and runs its own.
 */
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Core;

/// <summary>The menu's single yes/no dialog. A new request replaces one that is still open (its cancel runs).</summary>
public sealed class ConfirmationSystem : Behaviour
{
    public GameObject? dialog;
    public Image? backdrop;
    public Text? messageText;
    public Button? yesButton;
    public Button? noButton;

    private Action? onConfirm;
    private Action? onCancel;

    public bool IsOpen => dialog is { } d && d.ActiveSelf;

    protected override void Awake()
    {
        dialog?.SetActive(false);
        yesButton?.OnClick.AddListener(Confirm);
        noButton?.OnClick.AddListener(Cancel);
    }

    public void ShowConfirmation(Action confirm, Action? cancel, string? message = null)
    {
        // Must come before the new callbacks are stored, since Cancel clears both fields.
        if (onConfirm is not null) Cancel();
        onConfirm = confirm;
        onCancel = cancel;
        // A null message leaves the previous text in place.
        if (messageText && message is not null) messageText!.Value = message;
        // With no dialog to answer, the request counts as confirmed at once.
        if (!dialog) { Confirm(); return; }
        dialog!.SetActive(true);
        if (backdrop)
        {
            backdrop!.Color = backdrop.Color with { A = 0.2f };
            backdrop.TweenAlpha(0.9f, 0.2f);
        }
    }

    private void Confirm()
    {
        var c = onConfirm;
        // Cleared and hidden before the call, so a callback may open a new confirmation without it
        // being wiped or closed here.
        onConfirm = onCancel = null;
        if (dialog) dialog!.SetActive(false);
        c?.Invoke();
    }

    private void Cancel()
    {
        var c = onCancel;
        onConfirm = onCancel = null;
        if (dialog) dialog!.SetActive(false);
        c?.Invoke();
    }
}
