using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Lift;

/// <summary>
/// The padlock on the car's maintenance box: four number wheels, a combination drawn when the
/// scene starts and written nowhere. The right four digits open it; nothing else in the chapter
/// depends on it.
/// </summary>
public sealed class LockControl : LiftPanel
{
    public static readonly string[] WheelNames = ["WheelOne", "WheelTwo", "WheelThree", "WheelFour"];

    public int[] result = new int[4];
    public int[] correctCombination = new int[4];
    public bool isOpened;
    /// <summary>The shackle that lifts when the lock opens.</summary>
    public Transform? shackle;
    public List<Rotate> wheels = [];
    public AudioSource? openSource;

    protected override void Start()
    {
        for (int i = 0; i < correctCombination.Length; i++) correctCombination[i] = World.Random.Range(0, 10);
        result = new int[4];
        foreach (var w in wheels) w.Rotated += CheckResults;
    }

    public override void PokreniIgru()
    {
        OpenView();
        foreach (var w in wheels)
        {
            if (w.GetComponent<Collider>() is { } c) c.Enabled = true;
        }
    }

    public override void UgasiIgru()
    {
        foreach (var w in wheels)
        {
            if (w.GetComponent<Collider>() is { } c) c.Enabled = false;
        }
        CloseView();
    }

    /// <summary>A wheel stopped on a digit: the lock opens once all four show the combination.</summary>
    public void CheckResults(string wheelName, int number)
    {
        int i = Array.IndexOf(WheelNames, wheelName);
        if (i < 0) return;
        result[i] = number;
        if (isOpened || !result.SequenceEqual(correctCombination)) return;
        isOpened = true;
        shackle?.TweenLocalMoveBy(new Vector3(0, 0.03f, 0), 0.4f).SetLink(GameObject);
        SetDisplay(greenColor, 1.5f);
        openSource?.Play();
    }
}

/// <summary>One number wheel of the padlock: a press rolls it on by one digit (9 comes round to 0).</summary>
public sealed class Rotate : Behaviour, IPointerDownHandler
{
    public int numberShown;
    public Text? label;
    public Transform? drum;
    public AudioSource? clickSource;
    public LockControl? lockControl;
    public event Action<string, int>? Rotated;

    public bool CanTurn { get; private set; } = true;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (CanTurn && lockControl is { IsOpen: true }) StartCoroutine(Roll());
    }

    private System.Collections.IEnumerator Roll()
    {
        CanTurn = false;
        clickSource?.Play();
        var d = drum ?? Transform;
        var rest = d.LocalEulerAngles;
        for (int i = 1; i <= 12; i++)
        {
            d.LocalEulerAngles = rest + new Vector3(3f * i, 0, 0);
            yield return new WaitForSeconds(0.01f);
        }
        d.LocalEulerAngles = rest;
        numberShown = (numberShown + 1) % 10;
        if (label is not null) label.Value = numberShown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CanTurn = true;
        Rotated?.Invoke(GameObject.Name, numberShown);
    }
}
