using PegFall.Engine.Rendering;

namespace PegFall.Game.Shell;

/// <summary>Something with timed behaviour that stops while a full window is open.</summary>
public interface IPausable
{
    void Pause();
    void Resume();
}

/// <summary>Stops the animation on its object while the board is frozen, by setting its speed to 0.</summary>
public sealed class PausableAnimation : Component, IPausable
{
    public Animator? anim;
    public float initialSpeed = 1f;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        if (anim != null) initialSpeed = anim.Speed;
    }

    public void Pause()
    {
        if (anim == null) return;
        anim.Speed = 0f;
    }

    public void Resume()
    {
        if (anim == null) return;
        anim.Speed = initialSpeed;
    }
}
