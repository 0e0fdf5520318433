using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Engine.Ui;

namespace PegFall.Game.Shell;

/// <summary>Fades the loading overlay in when it appears and out when loading is done.</summary>
public sealed class LoadingScreenFade : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Opacity of the overlay: 0 invisible, 1 opaque.</summary>
    public UiGroup? fadeGroup;

    protected override void OnCreate()
    {
        fadeGroup = GetComponent<UiGroup>();
        StartCoroutine(fadeIn(FadeSeconds));
    }

    public void FadeOut() => StartCoroutine(fadeOut(FadeSeconds));

    public IEnumerator fadeIn(float duration)
    {
        var a = 0f;
        var headStartTaken = false;
        while (a < 1f)
        {
            // the time the process ran before the first frame counts as faded (known from the first update on)
            if (!headStartTaken && LoadingScreen.HeadStartSeconds > 0)
            {
                headStartTaken = true;
                a += (float)(LoadingScreen.HeadStartSeconds / duration);
            }
            a += Time.DeltaTime / duration;
            SetAlpha(a);
            yield return Wait.EndOfFrame;
        }
        SetAlpha(1f);
    }

    public IEnumerator fadeOut(float duration)
    {
        var a = 1f;
        while (a > 0f)
        {
            a -= Time.DeltaTime / duration;
            SetAlpha(a);
            yield return Wait.EndOfFrame;
        }
        SetAlpha(0f);
    }

    void SetAlpha(float a)
    {
        if (fadeGroup != null) fadeGroup.Alpha = Math.Clamp(a, 0f, 1f);
    }
}
