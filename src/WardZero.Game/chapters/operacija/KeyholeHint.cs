using WardZero.Engine.Core;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The keyhole's goal in one line, shown the first time a keyhole close-up opens in a run and
/// gone when it closes: each ring's notch must point up at the mark above it.
/// </summary>
public sealed class KeyholeHint : Behaviour
{
    public const string Line = "Drag each ring, or turn it with ← and →, until its notch points up at the mark";

    public WalkingDetection? chapter;
    public GameObject? label;

    private bool shownOnce, wasOpen;

    protected override void Update()
    {
        if (chapter is null || label is null) return;
        bool open = chapter.KeyholeOpen && chapter.KeyholeCamera is not null;
        if (open && !wasOpen && !shownOnce)
        {
            shownOnce = true;
            label.SetActive(true);
        }
        else if (!open && label.ActiveSelf) label.SetActive(false);
        wasOpen = open;
    }
}
