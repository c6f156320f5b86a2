using System.Numerics;

namespace WardZero.Game.Player;

/// <summary>Movement input of this frame, written by <see cref="InputHandler"/>, read by the controller.</summary>
public sealed class MovementInputData
{
    public Vector2 m_inputVector;
    public bool m_isRunning;
    public bool m_isCrouching;
    public bool m_crouchClicked;
    public bool m_jumpClicked;
    public bool m_runClicked;
    public bool m_runReleased;

    public bool HasInput => m_inputVector.LengthSquared() >= 1e-10f;

    public void ResetInput()
    {
        m_inputVector = Vector2.Zero;
        m_isRunning = m_isCrouching = false;
        m_crouchClicked = m_jumpClicked = m_runClicked = m_runReleased = false;
    }
}

/// <summary>Look input of this frame (x = yaw, y = pitch), read by the camera controller.</summary>
public sealed class CameraInputData
{
    public Vector2 m_inputVector;
    public bool m_isZooming;
    public bool m_zoomClicked;
    public bool m_zoomReleased;

    public void ResetInput()
    {
        m_inputVector = Vector2.Zero;
        m_isZooming = m_zoomClicked = m_zoomReleased = false;
    }
}

/// <summary>Use pressed / released this frame, read by the interaction controller.</summary>
public sealed class InteractionInputData
{
    public bool m_interactedClicked;
    public bool m_interactedRelease;

    public void ResetInput() => m_interactedClicked = m_interactedRelease = false;
}
