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

/// <summary>
/// The wallet's own generic error dialog, for a kit that has none; <see cref="Show"/> puts what went wrong into the
/// line named "detail" of whichever generic error dialog the kit has, for as long as it is shown.
/// </summary>
public sealed class WalletErrorDialog : Component
{
    public const string DetailId = "detail";
    public const string DefaultDetail = "Something went wrong. Please try again later.";

    public WindowLabel? Detail;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WindowLabel, string> Usual = new();

    /// <summary>Shows the kit's generic error dialog with <paramref name="detail"/> in its detail line.</summary>
    public static void Show(string? detail)
    {
        var kit = Veltra.Get();
        var dialog = kit?.GeneralError;
        var line = dialog?.GetComponent<WalletErrorDialog>()?.Detail ?? dialog?.GetComponent<GameWindow>()?.Find<WindowLabel>(DetailId);
        if (line != null)
        {
            // what the line says when others show the dialog, learnt the first time
            if (!Usual.TryGetValue(line, out var usual))
            {
                usual = dialog!.GetComponent<WalletErrorDialog>() != null ? DefaultDetail : line.Text;
                Usual.Add(line, usual);
                // however it is hidden (its own button, a close with or without callbacks)
                dialog.AddComponent<DetailReset>().Bind(line, usual);
            }
            line.Text = detail ?? usual;
        }
        kit?.ShowGenericErrorDialog();
    }
}

/// <summary>Puts a dialog's detail line back to what it usually says when the dialog is hidden.</summary>
public sealed class DetailReset : Component
{
    WindowLabel? _line;
    string _usual = "";

    public void Bind(WindowLabel line, string usual)
    {
        _line = line;
        _usual = usual;
    }

    protected override void OnDisable()
    {
        if (_line != null) _line.Text = _usual;
    }
}
