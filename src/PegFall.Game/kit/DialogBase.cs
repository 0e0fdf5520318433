using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Kit;

/// <summary>
/// Base of every kit window. Showing it pauses play (the player record's flag) and shows its object; closing it
/// with <see cref="Close(bool)"/> resumes play and tells <see cref="OnClose"/>. Its buttons can be pressed once per
/// showing, and the back key runs <see cref="OnNavigateBack"/> while it is up.
/// </summary>
public class DialogBase : Component
{
    static int _activeDialogs;

    static DialogBase() => ClassState.OnReset(() => _activeDialogs = 0);

    /// <summary>Dialogs shown and not yet closed through <see cref="Close(bool)"/>.</summary>
    public static int activeDialogs => _activeDialogs;

    public Action? OnNavigateBack;
    /// <summary>Called each time the dialog is closed with callbacks.</summary>
    public Action? OnClose;
    public WindowButton? PrimaryButton;
    public WindowButton? SecondaryButton;
    public bool PrimaryButtonDefaultInteractable = true;
    public bool SecondaryButtonDefaultInteractable = true;

    bool _counted;

    public bool IsShown => GameObject.ActiveSelf && ActiveAndEnabled;

    protected override void OnCreate()
    {
        if (GetComponent<GameWindow>() is { } w) w.OnBack = () => OnNavigateBack?.Invoke();
        BindButtons(PrimaryButton, SecondaryButton);
    }

    /// <summary>Sets the authored buttons: each becomes unpressable once pressed, until the dialog shows again.</summary>
    public void BindButtons(WindowButton? primary, WindowButton? secondary)
    {
        PrimaryButton = primary;
        SecondaryButton = secondary;
        if (primary != null)
        {
            PrimaryButtonDefaultInteractable = primary.Interactable;
            OnceAPress(primary);
        }
        if (secondary != null)
        {
            SecondaryButtonDefaultInteractable = secondary.Interactable;
            OnceAPress(secondary);
        }
    }

    static void OnceAPress(WindowButton b)
    {
        var handler = b.OnClick;
        if (handler?.Target is OncePress) return;
        var once = new OncePress(b, handler);
        b.OnClick = once.Invoke;
    }

    /// <summary>Marks a wrapped handler so binding twice does not wrap twice.</summary>
    sealed class OncePress(WindowButton button, Action? handler)
    {
        public void Invoke()
        {
            if (!button.Interactable) return;
            button.Interactable = false;
            handler?.Invoke();
        }
    }

    protected override void OnEnable()
    {
        if (PrimaryButton != null) PrimaryButton.Interactable = PrimaryButtonDefaultInteractable;
        if (SecondaryButton != null) SecondaryButton.Interactable = SecondaryButtonDefaultInteractable;
        if (!_counted)
        {
            _counted = true;
            _activeDialogs++;
        }
        Events.Dialogs.OnShown?.Invoke(this);
    }

    public virtual void Show()
    {
        if (Veltra.Player is { } p)
        {
            p.GamePlayPaused = true;
            p.Save();
        }
        GameObject.SetActive(true);
    }

    public void Close() => Close(false);

    /// <summary>Hides the dialog; unless <paramref name="pWithoutCallbacks"/>, runs <see cref="OnClose"/>. A hidden dialog is left as it is.</summary>
    public virtual void Close(bool pWithoutCallbacks)
    {
        if (!GameObject.ActiveSelf) return;
        if (Veltra.Player is { } p)
        {
            p.GamePlayPaused = false;
            p.Save();
        }
        // hidden before the callbacks run: the onboarding walk may show this same dialog again from them
        GameObject.SetActive(false);
        if (_counted)
        {
            _counted = false;
            _activeDialogs--;
        }
        Events.Dialogs.OnClosed?.Invoke(this);
        if (!pWithoutCallbacks) OnClose?.Invoke();
    }
}

/// <summary>A dialog of the onboarding list: it says whether it still has something to ask.</summary>
public interface IOnboardingDialog
{
    bool ShouldShow();
}

/// <summary>Marks the payout screen among the kit object's descendants, so the kit finds it at start-up.</summary>
public interface IPayoutScreen { }

/// <summary>Marks the offerwall screen among the kit object's descendants, so the kit finds it at start-up.</summary>
public interface IOfferwallScreen { }
