using System.Collections;
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Timing;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// The watch cycle: she sings (green, the player may move), the song ends, she watches (red), and
/// after a short grace window any movement or look is fatal. Phases shorten as the chapter goes on.
/// Every wait counts real time and stands still while the cycle is paused; the end of a song is
/// read from its playback position, so a paused song never counts as finished.
/// </summary>
public sealed partial class WalkingDetection
{
    public Vector2 easyGreenRange = new(6f, 8f), mediumGreenRange = new(5f, 7f), hardGreenRange = new(4f, 6f);
    public Vector2 easyRedRange = new(3f, 4f), mediumRedRange = new(3.5f, 4.5f), hardRedRange = new(4f, 5f);
    public float greenMin, greenMax, redMin, redMax;
    public float difficultyScaler = 1f;
    public float speedUpFactor = 0.03f;
    public float minScale = 0.5f;
    public AudioClip[] greenLightMelodies = [];
    public AudioClip[] greenLightScarierMelodies = [];
    public int scarierStartAfterRounds = 3;
    public float scarierChance = 0.05f;
    public int greenPhaseCount;
    public AudioClip[] redLightLaughClips = [];
    public float laughChance = 1f;
    public AudioSource? audioSourceLaugh;
    public Image? DetectionVignette;
    public bool movingWhenStopped;
    public bool loopTutorial;
    public bool movmentTutorial;

    /// <summary>The two tutorial cards of this chapter.</summary>
    public TutorialStep? firstStep = new()
    {
        descriptions = ["She sings. While the song plays you may walk towards her.", "Find the keys to open the doors."],
        firstStepOperacija = true,
    };
    public TutorialStep? secondStep = new()
    {
        descriptions = ["The song has stopped. She is watching.", "Do not move. Do not look around. Wait for her to sing again."],
    };
    public List<GameObject> toTurnOffTutorialElements = [];

    public bool CanPlayerMove { get; set; }
    public bool startWalkBool = true;
    public bool stopWalkBool;

    /// <summary>The song of the current green phase (null before the first).</summary>
    public AudioClip? currentMelody { get; private set; }

    /// <summary>Seconds of the current red phase, as drawn.</summary>
    public float currentRedDuration { get; private set; }

    private Coroutine? cycle;
    private Coroutine? redCheck;
    private Tween? pulse;
    private bool melodyPausedBySystem;

    private bool TutorialRun => !skipTutorial && !loopTutorial;

    /// <summary>Starts (or restarts) the watch cycle with the current difficulty's ranges.</summary>
    public void StartSing()
    {
        StopCycle();
        ApplyDifficulty();
        cycle = StartCoroutine(Cycle());
    }

    public void ApplyDifficulty()
    {
        switch (currentDifficulty)
        {
            case Difficulty.Easy: SetRanges(easyGreenRange, easyRedRange); break;
            case Difficulty.Medium: SetRanges(mediumGreenRange, mediumRedRange); break;
            case Difficulty.Hard: SetRanges(hardGreenRange, hardRedRange); break;
        }
    }

    private void SetRanges(Vector2 green, Vector2 red) => (greenMin, greenMax, redMin, redMax) = (green.X, green.Y, red.X, red.Y);

    /// <summary>The clip whose length is closest to <paramref name="seconds"/>; ties keep the earlier clip.</summary>
    public static AudioClip? Closest(IReadOnlyList<AudioClip> clips, float seconds)
    {
        AudioClip? best = null;
        float bestDiff = float.PositiveInfinity;
        foreach (var c in clips)
        {
            if (c is null) continue;
            float diff = MathF.Abs(c.Length - seconds);
            if (best is null || diff < bestDiff) { best = c; bestDiff = diff; }
        }
        return best;
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            // Green: she sings.
            StopDetectionPulse();
            CanPlayerMove = true;
            startWalkBool = true;
            stopWalkBool = false;
            movingWhenStopped = false;
            greenPhaseCount++;

            float target = World.Random.Range(greenMin, greenMax) * difficultyScaler;
            var melody = Closest(greenLightMelodies, target);
            if (melody is null)
            {
                World.Log.Error("Operacija: no green-phase melody; the watch cycle cannot run.");
                yield break;
            }
            if (greenPhaseCount > scarierStartAfterRounds && greenLightScarierMelodies.Length > 0
                && World.Random.Value < scarierChance && skipTutorial)
            {
                melody = Closest(greenLightScarierMelodies, melody.Length) ?? melody;
            }
            // A song due while the cycle is held (a pause that came first) starts only when play goes on.
            while (systemPaused) yield return null;
            currentMelody = melody;
            bool warned = false;
            if (audioSource is not null)
            {
                audioSource.Loop = false;
                audioSource.Clip = melody;
                audioSource.Play();
            }
            double length = melody.LengthSeconds;
            const double preWarning = 1.0;
            double position = 0;
            while (true)
            {
                yield return null;
                if (systemPaused) continue;
                if (audioSource is not null && audioSource.IsPlaying) position = audioSource.TimeDouble;
                else if (audioSource is not null) position = length; // it played to its end
                else position += World.Time.UnscaledDeltaTime; // no source: keep the song's time ourselves
                if (!warned && position >= length - preWarning)
                {
                    warned = true;
                    visualizerRef?.TriggerPreRedWarning((float)preWarning);
                    StartDetectionPulse();
                }
                if (position >= length) break;
            }

            // Red: she watches.
            bool tutorialRun = TutorialRun;
            if (tutorialRun)
            {
                foreach (var o in toTurnOffTutorialElements) if (o) o.SetActive(false);
                visualizerRef?.SetIdleColour();
                ShowTutorial(secondStep);
            }
            CanPlayerMove = false;
            stopWalkBool = true;
            startWalkBool = false;
            StartCoroutine(Laugh(World.Random.Cosmetic.Range(0.5f, 1f)));
            if (redCheck is not null) StopCoroutine(redCheck);
            redCheck = StartCoroutine(RedCheck(tutorialRun ? 1.2f : 0.8f));
            if (tutorialRun) loopTutorial = true;

            currentRedDuration = World.Random.Range(redMin, redMax) * difficultyScaler;
            yield return new WaitForSecondsPausable(currentRedDuration, () => systemPaused);
            difficultyScaler = MathF.Max(minScale, difficultyScaler - speedUpFactor);
        }
    }

    private IEnumerator RedCheck(float grace)
    {
        yield return new WaitForSecondsPausable(grace, () => systemPaused);
        movingWhenStopped = true;
    }

    private IEnumerator Laugh(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (redLightLaughClips.Length == 0 || World.Random.Cosmetic.Value > laughChance) yield break;
        var clip = redLightLaughClips[World.Random.Cosmetic.Range(0, redLightLaughClips.Length)];
        (audioSourceLaugh ?? audioSource)?.PlayOneShot(clip);
    }

    /// <summary>Movement while she watches (after the grace window) is fatal; the tutorial forgives once.</summary>
    private void CheckMovement()
    {
        bool moving = (isMovingLook?.Invoke() ?? false) || (isMovingMove?.Invoke() ?? false);
        if (!moving || !movingWhenStopped || pukaoCheker || unlocking) return;
        if (skipTutorial || movmentTutorial)
        {
            isSemiDeath = true;
            PredGameOver();
            pukaoCheker = true;
            dontWaitContinue = false;
            StopDetectionPulse();
        }
        else
        {
            ShowTutorial(secondStep);
            movmentTutorial = true;
        }
    }

    /// <summary>Sets the watching flag at once.</summary>
    public void DidYouStopped() => movingWhenStopped = true;

    private void StopCycle()
    {
        if (cycle is not null) StopCoroutine(cycle);
        cycle = null;
        if (redCheck is not null) StopCoroutine(redCheck);
        redCheck = null;
    }

    /// <summary>Stops the cycle, every pending delayed call, the song and the heartbeat; flags back to green.</summary>
    public void StopRedGreenSystem()
    {
        CancelInvoke();
        StopCycle();
        audioSource?.Stop();
        melodyPausedBySystem = false;
        StopHeartbeat();
        CanPlayerMove = true;
        startWalkBool = true;
        stopWalkBool = false;
        movingWhenStopped = false;
    }

    /// <summary>The continue after being seen: the cycle starts again with the time and the speed-up it had.</summary>
    public void RestartRedGreenSystem()
    {
        movingWhenStopped = false;
        isSemiDeath = false;
        pukaoCheker = false;
        endCheck = false;
        stopWalkBool = false;
        dontWaitContinue = true;
        CanPlayerMove = true;
        startWalkBool = true;
        // The neck comes straight again.
        if (cameraHolderSnap is { } snap)
        {
            snap.KillTweens();
            var e = snap.LocalEulerAngles;
            snap.TweenLocalRotate(new Vector3(e.X, e.Y, 0f), 0.4f).SetEase(Ease.OutQuad);
        }
        ApplyDifficulty();
        StopCycle();
        cycle = StartCoroutine(Cycle());
    }

    public void PauseRedGreenSystem()
    {
        systemPaused = true;
        if (audioSource is not null)
        {
            audioPausedTime = audioSource.Time;
            if (audioSource.IsPlaying && ReferenceEquals(audioSource.Clip, currentMelody))
            {
                audioSource.Pause();
                melodyPausedBySystem = true;
            }
        }
        if (heartbeatPlaying) heartbeatSource?.Pause();
        CanPlayerMove = false;
    }

    public void ResumeRedGreenSystem()
    {
        systemPaused = false;
        if (audioSource is not null && melodyPausedBySystem)
        {
            audioSource.Time = audioPausedTime;
            audioSource.UnPause();
        }
        melodyPausedBySystem = false;
        if (heartbeatPlaying) heartbeatSource?.UnPause();
        CanPlayerMove = startWalkBool && !pukaoCheker;
    }

    // ---- detection vignette ----

    private void StartDetectionPulse()
    {
        pulse?.Kill();
        if (DetectionVignette is not { } v) return;
        v.KillTweens();
        v.Alpha = 0.1f;
        pulse = v.TweenAlpha(0.7f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    private void StopDetectionPulse()
    {
        pulse?.Kill();
        pulse = null;
        if (DetectionVignette is not { } v) return;
        v.KillTweens();
        v.TweenAlpha(0f, 0.5f);
    }

    /// <summary>True while the vignette pulses (from a second before she turns until she sings again).</summary>
    public bool DetectionPulseRunning => pulse is { IsActive: true };
}
