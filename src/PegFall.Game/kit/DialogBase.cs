namespace PegFall.Game.Kit;

/// <summary>
/// Base of every kit window: showing it shows its object, and <see cref="Close"/> hides it and tells
/// <see cref="OnClose"/>. The dialog framework builds on this; the onboarding walk needs only these.
/// </summary>
public class DialogBase : Component
{
    /// <summary>Called each time the dialog is closed.</summary>
    public Action? OnClose;

    public bool IsShown => GameObject.ActiveSelf && ActiveAndEnabled;

    public virtual void Show()
    {
        GameObject.SetActive(true);
        Events.Dialogs.OnShown?.Invoke(this);
    }

    /// <summary>Hides the dialog and runs <see cref="OnClose"/>; a hidden dialog is left as it is.</summary>
    public virtual void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Events.Dialogs.OnClosed?.Invoke(this);
        OnClose?.Invoke();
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
