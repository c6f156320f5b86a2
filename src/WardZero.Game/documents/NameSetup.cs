using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Documents;

/// <summary>
/// The name window: the player's first and last name, stored as typed under "PlayerFirstName" and
/// "PlayerLastName". A blank part becomes Morgan or Hale, written back into its box and the store,
/// so blank input never reaches the store. The labels that carry the name show it as plain text.
/// </summary>
public sealed class NameSetup : Behaviour
{
    public GameObject? mainWindow;
    public CanvasGroup? mainWindowGroup;
    public InputField? firstNameInput, lastNameInput;
    public Text? messageText;
    public string defaultFirstName = DocumentTexts.DefaultFirstName;
    public string defaultLastName = DocumentTexts.DefaultLastName;
    /// <summary>Labels with the full name, and with "Clara" and the last name.</summary>
    public readonly List<Text> fullNameLabels = [];
    public readonly List<Text> claraLabels = [];
    /// <summary>Labels that address Clara at the head of a letter: "Clara Last,".</summary>
    public readonly List<Text> claraCommaLabels = [];
    public const string ClaraComma = ",";
    /// <summary>Menu buttons hidden while the window is open and shown again when it closes.</summary>
    public readonly List<GameObject> buttonsFromMainMenu = [];
    /// <summary>The window was opened as the first start's greeting.</summary>
    public bool firstTime;

    /// <summary>Raised after a name was confirmed and stored.</summary>
    public event Action? NameConfirmed;

    /// <summary>Raised when the window closes; true when it was the first start's window.</summary>
    public event Action<bool>? Closed;

    public bool IsOpen => mainWindow is { } w && w.ActiveSelf;

    protected override void Start()
    {
        var prefs = World.Preferences;
        firstNameInput?.SetTextWithoutNotify(prefs.GetString(PrefKeys.PlayerFirstName, "") ?? "");
        lastNameInput?.SetTextWithoutNotify(prefs.GetString(PrefKeys.PlayerLastName, "") ?? "");
        FillLabels(firstNameInput?.Value, lastNameInput?.Value);
        lastNameInput?.OnSubmit.AddListener(_ => ConfirmName());
    }

    /// <summary>The first start's window: it fades in, and the first start is over once it has been shown.</summary>
    public void MainWindowOpenFirst()
    {
        firstTime = true;
        Show("Who are you? The ward will remember.");
        if (mainWindowGroup is not null)
        {
            mainWindowGroup.Alpha = 0f;
            mainWindowGroup.TweenAlpha(1f, 0.8f).SetLink(GameObject);
        }
        World.Preferences.SetInt(PrefKeys.FirstRun, 1);
        World.Preferences.Save();
    }

    /// <summary>Changing the name later (from the menu or the options).</summary>
    public void MainWindowOpen()
    {
        firstTime = false;
        Show("Change your name.");
    }

    public void ConfirmName()
    {
        string first = OrDefault(firstNameInput?.Value, defaultFirstName);
        string last = OrDefault(lastNameInput?.Value, defaultLastName);
        firstNameInput?.SetTextWithoutNotify(first);
        lastNameInput?.SetTextWithoutNotify(last);
        FillLabels(first, last);
        World.Preferences.SetString(PrefKeys.PlayerFirstName, first);
        World.Preferences.SetString(PrefKeys.PlayerLastName, last);
        World.Preferences.Save();
        NameConfirmed?.Invoke();
        MainWindowClose();
    }

    public void MainWindowClose()
    {
        firstNameInput?.DeactivateInputField();
        lastNameInput?.DeactivateInputField();
        mainWindow?.SetActive(false);
        foreach (var b in buttonsFromMainMenu) b.SetActive(true);
        bool first = firstTime;
        firstTime = false;
        Closed?.Invoke(first);
    }

    /// <summary>"First Last", and "Clara Last", with the defaults for blank parts.</summary>
    public static (string FullName, string Clara) Labels(string? first, string? last)
    {
        string f = OrDefault(first, DocumentTexts.DefaultFirstName), l = OrDefault(last, DocumentTexts.DefaultLastName);
        return (f + " " + l, "Clara " + l);
    }

    private void Show(string message)
    {
        if (messageText is not null) messageText.Value = message;
        mainWindow?.SetActive(true);
        mainWindow?.Transform.SetAsLastSibling();
        foreach (var b in buttonsFromMainMenu) b.SetActive(false);
        firstNameInput?.ActivateInputField();
    }

    private void FillLabels(string? first, string? last)
    {
        var (full, clara) = Labels(first, last);
        foreach (var t in fullNameLabels) { t.RichText = false; t.Value = full; }
        foreach (var t in claraLabels) { t.RichText = false; t.Value = clara; }
        foreach (var t in claraCommaLabels) { t.RichText = false; t.Value = clara + ClaraComma; }
    }

    private static string OrDefault(string? s, string fallback) => string.IsNullOrWhiteSpace(s) ? fallback : s;
}
