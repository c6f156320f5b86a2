using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Operacija's answers to the shared death and continue pieces, kept apart from
/// <see cref="WalkingDetection"/> so its own catch sequence (<see cref="WalkingDetection.PredGameOver"/>)
/// is the only operation of that name there.
/// </summary>
public sealed class OperacijaHooks : Behaviour, IChapterController
{
    public WalkingDetection? walkingDetection;

    private WalkingDetection Wd => walkingDetection ??= GetComponent<WalkingDetection>()
        ?? throw new InvalidOperationException("Operacija's hooks need the chapter's WalkingDetection on the same object.");

    public bool dontWaitContinue
    {
        get => Wd.dontWaitContinue;
        set => Wd.dontWaitContinue = value;
    }

    /// <summary>The health bar emptied (a trap): the watch stops without her death scene.</summary>
    public void PredGameOver() => Wd.StopForTrapDeath();

    public void ShowDamageUIEnd() => Wd.dontWaitContinue = false;

    public void CleanForSemiDeath() => Wd.CleanForSemiDeath();

    public void ResetContinue() => Wd.ResetContinue();

    public void TurnUI() => Wd.TurnUI();
}
