using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Wallet;

/// <summary>Asks for the payout e-mail address; the confirm button is pressable only while the address is valid.</summary>
public sealed class PayoutEmailDialog : Component
{
    public Action? OnEnteredValidEmail;
    public Action? OnAbortAction;
    public WindowTextBox? EmailInput;
    public WindowLabel? InvalidEmailText;
    public WindowButton? Button;
    public DialogBase? Dialog;
    public string? LastEmail;

    // at creation, so the back action is there the first time the dialog shows
    protected override void OnCreate()
    {
        if (Dialog?.GetComponent<GameWindow>() is { } w) w.OnBack = w.OnCloseRequested = OnNavigateBack;
    }

    protected override void OnEnable()
    {
        if (EmailInput != null) EmailInput.Text = Veltra.Player?.Email ?? "";
        if (InvalidEmailText != null) InvalidEmailText.Visible = false;
        LastEmail = null;
    }

    protected override void OnUpdate()
    {
        if (EmailInput == null || EmailInput.Text == LastEmail) return;
        var valid = Tools.IsValidEmailAddress(EmailInput.Text);
        if (Button != null) Button.Interactable = valid;
        // the warning goes once the address is right
        if (valid && InvalidEmailText != null) InvalidEmailText.Visible = false;
        LastEmail = EmailInput.Text;
    }

    public void OnPositiveButtonClicked()
    {
        var text = EmailInput?.Text ?? "";
        if (!Tools.IsValidEmailAddress(text))
        {
            if (InvalidEmailText != null) InvalidEmailText.Visible = true;
            return;
        }
        if (Veltra.Player is { } player)
        {
            player.Email = text.Trim();
            player.Save();
        }
        OnEnteredValidEmail?.Invoke();
        Dialog?.Close();
    }

    public void OnNavigateBack()
    {
        OnAbortAction?.Invoke();
        Dialog?.Close();
    }
}

public sealed class PayoutNotEnoughCoinsDialog : Component
{
    public DialogBase? Dialog;

    protected override void OnCreate()
    {
        if (Dialog?.GetComponent<GameWindow>() is { } w) w.OnBack = w.OnCloseRequested = OnPositiveButtonClick;
    }

    public void OnPositiveButtonClick() => Dialog?.Close();
}

public sealed class PayoutSuccessDialog : Component
{
    public DialogBase? Dialog;

    protected override void OnEnable()
    {
        if (Dialog?.GetComponent<GameWindow>() is { } w) w.OnBack = w.OnCloseRequested = OnNavigateBack;
    }

    public void OnNavigateBack() => Dialog?.Close();
}

/// <summary>The notice that payouts are switched off. Nothing in the kit shows it yet.</summary>
public sealed class DisablePayoutDialog : Component
{
    protected override void OnCreate()
    {
        if (GetComponent<GameWindow>() is { } w) w.OnBack = w.OnCloseRequested = Close;
    }

    public void Close() => GameObject.SetActive(false);
}

/// <summary>The kit's generic error dialog, with a line saying what went wrong.</summary>
public sealed class GenericErrorDialog : Component
{
    public WindowLabel? Detail;

    public const string DefaultDetail = "Something went wrong. Please try again later.";

    /// <summary>Shows the kit's generic error dialog, with <paramref name="detail"/> when the dialog has a line for it.</summary>
    public static void Show(string? detail)
    {
        var kit = Veltra.Get();
        if (kit?.GeneralError?.GetComponent<GenericErrorDialog>() is { Detail: { } line }) line.Text = detail ?? DefaultDetail;
        kit?.ShowGenericErrorDialog();
    }
}
