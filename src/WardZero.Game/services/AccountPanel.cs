using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Progression;
using WardZero.Game.UI;

namespace WardZero.Game.Services;

/// <summary>
/// The account panel: the player's online state in one sentence, user name and password fields
/// with SIGN IN and CREATE ACCOUNT (which link this computer's player to the account, or switch to
/// the account's player when it has one), UNLINK, and SYNC NOW. Built whole by <see cref="Build"/>
/// so the options screen can host it; the menu opens it from a small ACCOUNT button for now.
/// </summary>
public sealed class AccountPanel : Behaviour
{
    public const int MinPasswordLength = 8;

    public CanvasGroup? group;
    public InputField? userField;
    public InputField? passwordField;
    public Button? signInButton;
    public Button? createButton;
    public Button? unlinkButton;
    public Button? syncButton;
    public Text? statusText;
    public Text? messageText;
    /// <summary>Shown while no account is linked: the fields and the sign-in buttons.</summary>
    public GameObject? signInPart;
    /// <summary>Shown while an account is linked: sync and unlink.</summary>
    public GameObject? linkedPart;
    public CanvasGroup? controlsGroup;

    private string? localMessage;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The sentence the panel shows about the player's online state.</summary>
    public static string StatusLine(LoginManager? login)
    {
        if (login is null) return "Online services are off: progress stays on this computer.";
        if (login.IsLinkedAccount()) return $"Signed in as {login.LinkedUserName}. Your progress is kept in the cloud.";
        if (login.PlayerId is not null) return "Playing as a guest. Sign in to keep your progress in the cloud and take it to another computer.";
        return login.StartFinished
            ? "Offline: the save service could not be reached. Progress stays on this computer."
            : "Connecting to the save service…";
    }

    public void Open()
    {
        localMessage = null;
        GameObject.SetActive(true);
        if (group) group!.Alpha = 1f;
        Refresh();
    }

    public void Close()
    {
        if (passwordField) passwordField!.Value = ""; // the password is not kept once the panel closes
        GameObject.SetActive(false);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var login = LoginManager.Instance;
        bool working = login?.Working ?? false;
        bool linked = login?.IsLinkedAccount() ?? false;
        bool online = login is not null && (login.PlayerId is not null || login.StartFinished);
        if (statusText) statusText!.Value = StatusLine(login);
        if (messageText) messageText!.Value = working ? "Please wait…" : localMessage ?? login?.LastMessage ?? "";
        if (signInPart is { } si && si.ActiveSelf == linked) si.SetActive(!linked);
        if (linkedPart is { } lp && lp.ActiveSelf != linked) lp.SetActive(linked);
        if (controlsGroup) controlsGroup!.Alpha = working || !online ? 0.45f : 1f;
        SetOn(signInButton, online && !working && !linked);
        SetOn(createButton, online && !working && !linked);
        SetOn(unlinkButton, !working && linked);
        SetOn(syncButton, !working && linked && !(CloudSaveManager.Instance?.IsBusy ?? false));
    }

    private static void SetOn(Button? b, bool on)
    {
        if (b) b!.Interactable = on;
    }

    public void OnSignIn() => Submit(createAccount: false);

    public void OnCreateAccount() => Submit(createAccount: true);

    private void Submit(bool createAccount)
    {
        var user = userField?.Value.Trim() ?? "";
        var password = passwordField?.Value ?? "";
        localMessage = null;
        if (user.Length == 0 || password.Length == 0) localMessage = "Enter your user name and password.";
        else if (createAccount && password.Length < MinPasswordLength) localMessage = $"Choose a password of at least {MinPasswordLength} characters.";
        if (localMessage is not null || LoginManager.Instance is not { } login) return;
        login.SignInWithAccount(user, password, createAccount);
        if (passwordField) passwordField!.Value = "";
    }

    public void OnUnlink()
    {
        localMessage = null;
        LoginManager.Instance?.UnlinkGoogle();
    }

    public void OnSync()
    {
        localMessage = "Syncing with the cloud…";
        CloudSaveManager.Instance?.GetFromCloud();
        InvokeRealtime(ClearSyncNote, 1.5f);
    }

    private void ClearSyncNote()
    {
        if (localMessage == "Syncing with the cloud…") localMessage = null;
    }

    /// <summary>Builds the panel (closed) under <paramref name="root"/>, drawn above what is there now.</summary>
    public static AccountPanel Build(Transform root)
    {
        var cover = UiKit.Fill(root, "AccountPanel");
        var group = UiKit.Group(cover.GameObject);
        UiKit.Cover(cover.Transform, "Backdrop", UiTheme.Backdrop);
        var panel = UiKit.Panel(cover.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(1040, 760));
        var p = panel.Transform;
        var a = cover.GameObject.AddComponent<AccountPanel>();
        a.group = group;
        UiKit.Label(p, "Heading", "ACCOUNT", UiKit.Top, new Vector2(0, -62), new Vector2(900, 70), UiTheme.HeadingSize, UiTheme.Text, bold: true);
        a.statusText = UiKit.Label(p, "Status", "", UiKit.Top, new Vector2(0, -150), new Vector2(920, 90), UiTheme.SmallSize, UiTheme.TextDim);
        a.statusText.Wrap = true;

        var controls = UiKit.Fill(p, "Controls");
        a.controlsGroup = UiKit.Group(controls.GameObject);
        var signIn = UiKit.Fill(controls.Transform, "SignInPart");
        a.signInPart = signIn.GameObject;
        var s = signIn.Transform;
        a.userField = Field(s, "AccountUser", "User name", new Vector2(0, -265), password: false);
        a.passwordField = Field(s, "AccountPassword", "Password", new Vector2(0, -360), password: true);
        a.passwordField.OnSubmit.AddListener(_ => a.OnSignIn());
        a.signInButton = UiKit.Button(s, "AccountSignIn", "SIGN IN", UiKit.Top, new Vector2(-180, -470), new Vector2(340, 80), a.OnSignIn);
        a.createButton = UiKit.Button(s, "AccountCreate", "CREATE ACCOUNT", UiKit.Top, new Vector2(180, -470), new Vector2(340, 80), a.OnCreateAccount, face: UiTheme.PanelLight);

        var linkedPart = UiKit.Fill(controls.Transform, "LinkedPart");
        a.linkedPart = linkedPart.GameObject;
        a.syncButton = UiKit.Button(linkedPart.Transform, "AccountSync", "SYNC NOW", UiKit.Top, new Vector2(-180, -330), new Vector2(340, 80), a.OnSync);
        a.unlinkButton = UiKit.Button(linkedPart.Transform, "AccountUnlink", "UNLINK", UiKit.Top, new Vector2(180, -330), new Vector2(340, 80), a.OnUnlink, face: UiTheme.ButtonWarm);
        linkedPart.GameObject.SetActive(false);

        a.messageText = UiKit.Label(p, "Message", "", UiKit.Top, new Vector2(0, -560), new Vector2(920, 70), UiTheme.SmallSize, UiTheme.Gold, plain: true);
        a.messageText.Wrap = true;
        UiKit.Button(p, "AccountClose", "CLOSE", UiKit.Bottom, new Vector2(0, 70), new Vector2(300, 76), a.Close, face: UiTheme.PanelLight, fontSize: UiTheme.SmallSize).GoesBack();
        cover.GameObject.SetActive(false);
        return a;
    }

    private static InputField Field(Transform parent, string name, string hint, Vector2 position, bool password)
    {
        var r = UiKit.Rect(parent, name, UiKit.Top, position, new Vector2(700, 76), UiKit.Center);
        UiKit.Image(r, UiTheme.PanelLight, UiTheme.Corner, raycast: true);
        var shown = UiKit.Label(r.Transform, "Text", "", UiKit.Center, Vector2.Zero, new Vector2(660, 70), UiTheme.BodySize, UiTheme.Text, TextAnchor.MiddleLeft, plain: true);
        var placeholder = UiKit.Label(r.Transform, "Placeholder", hint, UiKit.Center, Vector2.Zero, new Vector2(660, 70), UiTheme.BodySize, UiTheme.TextDim with { A = 0.6f }, TextAnchor.MiddleLeft);
        var f = r.GameObject.AddComponent<InputField>();
        f.TextComponent = shown;
        f.Placeholder = placeholder;
        f.CharacterLimit = password ? 128 : 32;
        if (password) f.ContentType = InputContentType.Password;
        return f;
    }

    /// <summary>The menu's way in until the options screen hosts the panel: a small ACCOUNT button.</summary>
    public static Button MenuButton(Transform root, AccountPanel panel, Vector2 position)
    {
        var b = UiKit.Button(root, "AccountButton", "ACCOUNT", UiKit.TopRight, position, new Vector2(200, 64), panel.Open, fontSize: UiTheme.SmallSize);
        panel.Transform.SetAsLastSibling(); // the open panel covers its button
        return b;
    }
}

/// <summary>
/// The small busy indicator of the cloud save: while an operation runs it fades in over 0.2 s,
/// holds input back and turns once a second; when it ends it lets input through at once and fades
/// out over 0.8 s. Every cloud call has a time-out, so it always ends.
/// </summary>
public sealed class CloudLoadingSpinner : Behaviour
{
    public GameObject? spinnerRoot;
    public RectTransform? spinnerIcon;
    public CanvasGroup? canvasGroup;
    public Tween? rotateTween;

    private Tween? fade;

    /// <summary>Shown and holding input (for tests and the menu's own checks).</summary>
    public bool Showing => spinnerRoot is { } r && r.ActiveSelf && canvasGroup is { BlocksRaycasts: true };

    protected override void OnEnable() => CloudSaveManager.OnCloudBusyStateChanged += OnBusy;

    protected override void OnDisable() => CloudSaveManager.OnCloudBusyStateChanged -= OnBusy;

    private void OnBusy(bool busy)
    {
        if (spinnerRoot is null || canvasGroup is null || spinnerIcon is null) return;
        fade?.Kill();
        if (busy)
        {
            spinnerRoot.SetActive(true);
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = true;
            fade = canvasGroup.TweenAlpha(1f, 0.2f).SetUpdate(true);
            rotateTween?.Kill();
            spinnerIcon.RotationZ = 0f;
            var icon = spinnerIcon;
            rotateTween = World.Tweens.To(() => icon.RotationZ, v => icon.RotationZ = v, -360f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
        }
        else
        {
            canvasGroup.BlocksRaycasts = false;
            fade = canvasGroup.TweenAlpha(0f, 0.8f).SetUpdate(true).OnComplete(() =>
            {
                spinnerRoot.SetActive(false);
                rotateTween?.Kill();
                rotateTween = null;
            });
        }
    }

    public static CloudLoadingSpinner Build(Transform root)
    {
        // The component stays on an always-active holder so it hears the busy events; the root it shows is a child.
        var holder = UiKit.Fill(root, "CloudSpinner");
        var r = UiKit.Fill(holder.Transform, "SpinnerRoot");
        var group = UiKit.Group(r.GameObject, 0f, interactable: false, blocks: false);
        UiKit.Image(r, new Color(0, 0, 0, 0.001f), raycast: true); // holds clicks back while shown
        var badge = UiKit.Panel(r.Transform, "Badge", UiKit.BottomLeft, new Vector2(150, 80), new Vector2(240, 84));
        var icon = UiKit.Rect(badge.Transform, "Icon", UiKit.Left, new Vector2(44, 0), new Vector2(48, 48), UiKit.Center);
        var ring = UiKit.Image(icon, UiTheme.Accent);
        ring.Sprite = PaintedSprites.Disc();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.72f;
        var hole = UiKit.Rect(icon.Transform, "Hole", UiKit.Center, Vector2.Zero, new Vector2(30, 30), UiKit.Center);
        UiKit.Image(hole, UiTheme.Panel).Sprite = PaintedSprites.Disc();
        UiKit.Label(badge.Transform, "Caption", "SAVING", UiKit.Left, new Vector2(150, 0), new Vector2(140, 50), UiTheme.SmallSize, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var s = holder.GameObject.AddComponent<CloudLoadingSpinner>();
        s.spinnerRoot = r.GameObject;
        s.spinnerIcon = icon;
        s.canvasGroup = group;
        r.GameObject.SetActive(false);
        return s;
    }
}
