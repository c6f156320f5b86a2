using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Player;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// The player's breath for running: 3 s of running from full, a 0.5 s pause when it runs dry, then
/// it comes back (6 s from empty at Speed level 1, faster with the skill). Running dry locks the
/// run until a quarter of a second's worth is back. It reads the run request the input writes and
/// takes it away while locked, before the controller moves the body.
/// </summary>
[ExecutionOrder(ExecutionOrders.InputFilters)]
public sealed class SprintStamina : Behaviour
{
    public float maxStamina = 3f;
    public float baseRecoveryTime = 6f;
    public float exhaustionDelay = 0.5f;
    public const float UnlockAt = 0.25f;
    public float currentStamina = 3f;
    public float recoveryRate;
    public bool isHoldingRun, isFingerDown, locked;
    public float exhaustionTimer;
    public int speedLevel = 1;
    public Image? staminaFillImage;
    public Color colorEnable = Color.FromBytes(235, 235, 225, 200), colorDisable = Color.FromBytes(200, 70, 60, 220);
    public MovementInputData? input;

    protected override void Start()
    {
        currentStamina = maxStamina;
        recoveryRate = RecoveryPerSecond(maxStamina, baseRecoveryTime, speedLevel);
    }

    /// <summary>Stamina a second coming back: the full bar over the recovery time, 5 % faster per Speed level above 1.</summary>
    public static float RecoveryPerSecond(float max, float baseTime, int speedLevel) => max / (baseTime / (1f + 0.05f * (speedLevel - 1)));

    protected override void Update()
    {
        if (input is not null)
        {
            if (input.m_runClicked) OnRunButtonDown();
            if (input.m_runReleased) OnRunButtonUp();
        }
        float dt = World.Time.DeltaTime;
        if (isHoldingRun && currentStamina > 0f)
        {
            currentStamina -= dt;
            if (currentStamina <= 0f)
            {
                currentStamina = 0f;
                OnRunButtonUp();
                locked = true;
                exhaustionTimer = exhaustionDelay;
            }
        }
        else if (!isHoldingRun && currentStamina < maxStamina)
        {
            if (exhaustionTimer > 0f) exhaustionTimer -= dt;
            else
            {
                currentStamina = MathF.Min(maxStamina, currentStamina + recoveryRate * dt);
                if (currentStamina >= UnlockAt) locked = false;
            }
        }
        if (input is not null && (locked || !isHoldingRun)) input.m_isRunning = false;
        if (staminaFillImage is not null) staminaFillImage.FillAmount = currentStamina / maxStamina;
    }

    public void OnRunButtonDown()
    {
        if (locked) return;
        isHoldingRun = isFingerDown = true;
        if (staminaFillImage is not null) staminaFillImage.Color = colorDisable;
    }

    public void OnRunButtonUp()
    {
        isHoldingRun = isFingerDown = false;
        if (staminaFillImage is not null) staminaFillImage.Color = colorEnable;
        if (input is not null) input.m_isRunning = false;
    }

    public void ResetStamina()
    {
        currentStamina = maxStamina;
        isHoldingRun = isFingerDown = locked = false;
        exhaustionTimer = 0f;
        if (staminaFillImage is not null) staminaFillImage.Color = colorEnable;
        if (input is not null) input.m_isRunning = false;
    }
}

/// <summary>
/// A red glow on the screen edge on her side, stronger the closer she is (from 25 m down to 2 m),
/// breathing slowly: the player feels where she is before they see her.
/// </summary>
public sealed class ThreatDirectionPulse : Behaviour
{
    public Transform? player, enemy, playerCamera;
    public Image? leftPulse, rightPulse;
    public float maxDetectDistance = 25f, minDetectDistance = 2f, pulseSpeed = 3f, maxAlpha = 0.6f, fadeSpeed = 5f;
    public float currentLeft, currentRight, targetLeft, targetRight;

    /// <summary>The two sides' targets for her at <paramref name="enemy"/> seen from <paramref name="player"/> with the camera's right vector.</summary>
    public (float Left, float Right) Targets(Vector3 player, Vector3 enemy, Vector3 cameraRight)
    {
        float d = Vector3.Distance(player, enemy);
        if (d > maxDetectDistance) return (0f, 0f);
        float strength = Math.Clamp((d - maxDetectDistance) / (minDetectDistance - maxDetectDistance), 0f, 1f);
        bool left = Vector3.Dot(enemy - player, cameraRight) < 0f;
        return left ? (strength * maxAlpha, 0f) : (0f, strength * maxAlpha);
    }

    protected override void Update()
    {
        if (player is null || enemy is null || !enemy.GameObject.ActiveInHierarchy)
        {
            targetLeft = targetRight = 0f;
        }
        else
        {
            var right = (playerCamera ?? player).Right;
            (targetLeft, targetRight) = Targets(player.Position, enemy.Position, right);
        }
        float k = Math.Clamp(World.Time.DeltaTime * fadeSpeed, 0f, 1f);
        currentLeft += (targetLeft - currentLeft) * k;
        currentRight += (targetRight - currentRight) * k;
        float breath = 0.6f + 0.4f * (MathF.Sin(World.Time.Time * pulseSpeed) + 1f) / 2f;
        if (leftPulse is not null) leftPulse.Alpha = currentLeft * breath;
        if (rightPulse is not null) rightPulse.Alpha = currentRight * breath;
    }
}
