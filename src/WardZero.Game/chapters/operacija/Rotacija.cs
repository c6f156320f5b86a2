using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// A keyhole ring, turned about its own forward axis by dragging over it (its collider takes the
/// pointer through the close-up camera). It is solved the first frame its roll lies inside
/// [<see cref="manjiUgao"/>, <see cref="veciUgao"/>] while it may be turned.
/// </summary>
public sealed class Rotacija : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The input system's mouse axis: 0.1 per pixel.</summary>
    public const float AxisPerPixel = 0.1f;

    public float manjiUgao = 80f, veciUgao = 100f;
    public float rotSpeed = 10f;
    public bool ukljuciIgruBool;
    public ExitDoor? InteractableBaseRef;
    public Material? glowMaterial;
    public MeshRenderer? keyholeHighlight;
    public AudioSource? audioSource;
    public AudioClip? rotationSound, successSound;

    public bool Solved { get; private set; }
    private float dragX, dragY;
    private bool dragging;

    public float Roll => Transform.LocalEulerAngles.Z;

    protected override void Awake()
    {
        SetGlow(0f);
        Transform.LocalEulerAngles = new Vector3(0, 0, MathUtil.Wrap360(World.Random.Range(0f, 360f)));
    }

    public void SetGlow(float alpha)
    {
        if (glowMaterial is null) return;
        var c = glowMaterial.Color;
        glowMaterial.Color = new Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>Turns the ring out of its window again (a keyhole that has to be redone).</summary>
    public void Scramble()
    {
        Solved = false;
        ukljuciIgruBool = false;
        float mid = (manjiUgao + veciUgao) * 0.5f;
        Transform.LocalEulerAngles = new Vector3(0, 0, MathUtil.Wrap360(mid + 180f));
    }

    /// <summary>Stops the turning sound (the close-up was left).</summary>
    public void StopSound()
    {
        dragging = false;
        if (audioSource is not null && audioSource.Clip == rotationSound && audioSource.IsPlaying) audioSource.Stop();
    }

    public void OnBeginDrag(PointerEventData eventData) => dragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        dragX += eventData.Delta.X * AxisPerPixel;
        dragY += -eventData.Delta.Y * AxisPerPixel;
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>Turns by a drag given in axis units (as the pointer handlers do).</summary>
    public void Drag(float horizontal, float vertical)
    {
        dragX += horizontal;
        dragY += vertical;
    }

    protected override void Update()
    {
        float a = dragX * rotSpeed, b = dragY * rotSpeed;
        dragX = dragY = 0f;
        if (ukljuciIgruBool && (MathF.Abs(a) > 0.01f || MathF.Abs(b) > 0.01f))
        {
            Transform.Rotate(new Vector3(0, 0, a));
            Transform.Rotate(new Vector3(0, 0, -b));
            if (audioSource is not null && rotationSound is not null && !audioSource.IsPlaying)
            {
                audioSource.Clip = rotationSound;
                audioSource.Loop = true;
                audioSource.Play();
            }
        }
        else if (!dragging && audioSource is not null && audioSource.Clip == rotationSound && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }

        if (!ukljuciIgruBool) return;
        float roll = Roll;
        if (roll >= manjiUgao && roll <= veciUgao)
        {
            Solved = true;
            ukljuciIgruBool = false;
            SetGlow(1f); // the notch lights up: this ring is right
            if (audioSource is not null)
            {
                audioSource.Stop();
                if (successSound is not null) audioSource.PlayOneShot(successSound);
            }
            InteractableBaseRef?.OtvoriVrataOperacija();
        }
    }
}
