using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;
using WardZero.Engine.Tweening;
using WardZero.Game.Core;

namespace WardZero.Game.Documents;

/// <summary>
/// The collection of the 31 documents for the whole run: which are collected, which are new,
/// written through to the preference store at every change. The first instance survives scene
/// switches; a later copy removes itself.
/// </summary>
public sealed class PaperCollectionManager : Behaviour
{
    public const int FirstStartPaper = 30;
    public const string MenuSceneName = "Menu_scena";

    public static PaperCollectionManager? Instance => Singleton.Get<PaperCollectionManager>();

    public bool[] currentPapersStates = new bool[PaperStates.Count];
    public bool[] newPapersStates = new bool[PaperStates.Count];
    public bool hasNewPapers;
    public GameObject? notificationIcon;
    public GameObject? gameControllerObject;

    /// <summary>How many times the profile was sent to the cloud after a collection (for the log and tests).</summary>
    public int UploadCount { get; private set; }

    private bool subscribed;

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) return;
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnEnable()
    {
        if (subscribed || Instance != this) return;
        PaperEvents.Subscribe(World, OnPaperCollectedEvent);
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        PaperEvents.Unsubscribe(World, OnPaperCollectedEvent);
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        Singleton.Release(this);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        ReloadFromStore();
        Invoke(UpdatePaperExist, 0.2f);
        if (!IsPaperCollected(FirstStartPaper)) OnPaperCollectedEvent(FirstStartPaper);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != MenuSceneName) return;
        gameControllerObject = World.Objects.FindWithTag("Game_Manager");
        if (gameControllerObject?.GetComponent<IDocumentsBoard>() is { } board) notificationIcon = board.NotificationIcon;
        ReloadFromStore();
        Invoke(UpdatePaperExist, 0.2f);
        // Back in the menu with something unread: the mark pulses once to be noticed.
        if (hasNewPapers) ShowNotificationAnimation();
    }

    /// <summary>Reads both states from the store again and shows the icon accordingly.</summary>
    public void ReloadFromStore()
    {
        PaperStates.ReadCollected(World.Preferences, currentPapersStates);
        PaperStates.ReadNew(World.Preferences, newPapersStates);
        hasNewPapers = Array.IndexOf(newPapersStates, true) >= 0;
        notificationIcon?.SetActive(hasNewPapers);
    }

    /// <summary>After a cloud download was applied: reload, then refresh every board object.</summary>
    public void RefreshUICloud()
    {
        ReloadFromStore();
        Invoke(UpdatePaperExist, 0.2f);
        UpdateAllPaperVisuals();
    }

    public void OnPaperCollectedEvent(int index)
    {
        if (index is < 0 or >= PaperStates.Count || currentPapersStates[index]) return;
        currentPapersStates[index] = true;
        newPapersStates[index] = true;
        hasNewPapers = true;
        PaperStates.WriteCollected(World.Preferences, currentPapersStates);
        PaperStates.WriteNew(World.Preferences, newPapersStates);
        notificationIcon?.SetActive(true);
        UploadCount++;
        World.Objects.FindFirst<ICloudUploader>()?.UploadToCloud();
    }

    public bool IsPaperCollected(int index) => index is >= 0 and < PaperStates.Count && currentPapersStates[index];

    public bool IsPaperNew(int index) => index is >= 0 and < PaperStates.Count && newPapersStates[index];

    /// <summary>The indices below min(<paramref name="maxIndex"/>, 31) not yet collected, ascending.</summary>
    public List<int> GetLockedPaperIndices(int maxIndex) => LockedIndices(currentPapersStates, maxIndex);

    public static List<int> LockedIndices(bool[] collected, int maxIndex)
    {
        var list = new List<int>();
        int n = Math.Min(maxIndex, Math.Min(collected.Length, PaperStates.Count));
        for (int i = 0; i < n; i++)
        {
            if (!collected[i]) list.Add(i);
        }
        return list;
    }

    public void OnPapersCollectionOpened() => UpdateAllPaperVisuals();

    public void OnPapersCollectionClosed() => MarkAllPapersAsSeen();

    public void MarkAllPapersAsSeen()
    {
        if (!hasNewPapers) return;
        Array.Clear(newPapersStates);
        hasNewPapers = false;
        PaperStates.WriteNew(World.Preferences, newPapersStates);
        notificationIcon?.SetActive(false);
        UpdateAllPaperVisuals();
    }

    public void UpdatePaperExist()
    {
        foreach (var v in World.Objects.FindAll<PaperVisual>(includeInactive: true)) v.UpdateExist();
    }

    public void UpdateAllPaperVisuals()
    {
        foreach (var v in World.Objects.FindAll<PaperVisual>(includeInactive: true)) v.RefreshFromState();
    }

    public void ShowNotificationAnimation()
    {
        if (notificationIcon is null) return;
        notificationIcon.Transform.KillTweens();
        notificationIcon.Transform.TweenScale(new Vector3(1.3f), 0.3f).SetLoops(2, LoopType.Yoyo);
    }
}

/// <summary>The menu's document viewer as the collection sees it (it owns the notification icon).</summary>
public interface IDocumentsBoard
{
    GameObject? NotificationIcon { get; }
}

/// <summary>
/// One document object on the menu's board: shown when collected, glowing (alpha 0.3 on its glow
/// material) while new.
/// </summary>
public sealed class PaperVisual : Behaviour
{
    public const float NewGlowAlpha = 0.3f;

    public int paperIndex;
    public MeshRenderer? paperRenderer;
    public GameObject? paperModel;
    public Material? newMaterial;
    /// <summary>On the menu's board in the interface: the image that glows instead of a material.</summary>
    public WardZero.Engine.UI.Image? glowImage;
    /// <summary>Shown while the document is new (a tag beside the glow).</summary>
    public GameObject? newMark;

    protected override void Start() => UpdateVisualState();

    private PaperCollectionManager? Manager => PaperCollectionManager.Instance;

    public void UpdateVisualState()
    {
        var m = Manager;
        bool collected = m?.IsPaperCollected(paperIndex) ?? false;
        paperModel?.SetActive(collected);
        if (!collected) newMark?.SetActive(false);
        if (collected) SetGlow(m!.IsPaperNew(paperIndex) ? NewGlowAlpha : 0f);
    }

    public void UpdateExist() => paperModel?.SetActive(Manager?.IsPaperCollected(paperIndex) ?? false);

    /// <summary>The viewer opened this document: no longer new (in memory; written at the next seen marking or collection).</summary>
    public void SetToRead()
    {
        if (Manager is { } m && paperIndex is >= 0 and < PaperStates.Count) m.newPapersStates[paperIndex] = false;
        SetGlow(0f);
    }

    public void ForceNormalVisual()
    {
        if (GameObject.ActiveInHierarchy) SetGlow(0f);
    }

    public void RefreshFromState() => UpdateVisualState();

    public float GlowAlpha => glowImage?.Color.A ?? newMaterial?.Color.A ?? 0f;

    private void SetGlow(float alpha)
    {
        newMark?.SetActive(alpha > 0f);
        if (glowImage is not null)
        {
            glowImage.Color = glowImage.Color with { A = alpha };
            return;
        }
        var mat = newMaterial ?? paperRenderer?.Material;
        if (mat is null) return;
        var c = mat.Color;
        mat.Color = new Color(c.R, c.G, c.B, alpha);
        newMaterial = mat;
    }
}
