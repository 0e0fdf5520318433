using PegFall.Game.Kit;
using PegFall.Game.Shell.Windows;
using PegFall.Game.Wallet;
using PegFall.Services;
using PegFall.Services.Wallet;

namespace PegFall.Game.Tests.Wallet;

/// <summary>
/// The kit with its payout screen and dialogs, talking to the real local services (their own store in memory),
/// with a face check that passes at once unless told otherwise.
/// </summary>
sealed class PayoutFlow : IDisposable
{
    static readonly ServiceCredentials Ids = new(WalletTestKit.ClientId, WalletTestKit.WalletToken, WalletTestKit.PayoutToken);

    public readonly RunningServices Services;
    public readonly WalletTestKit Kit;
    public readonly WalletLedger Ledger;
    public readonly ScriptedFaceCheck Check = new();
    public WalletSceneBuilder.Parts Parts = null!;

    public PayoutFlow(string? dataDir = null, bool kitDialogs = false)
    {
        Services = LocalServices.StartEmbedded(dataDir, credentials: Ids);
        Ledger = new WalletLedger(Services.Store);
        Kit = new WalletTestKit(Services.BaseUrl, s =>
        {
            var root = s.Roots.First(r => r.Name == "Veltra");
            Parts = WalletSceneBuilder.BuildUnderKit(root, root.GetComponent<Veltra>()!);
            // the kit's own dialogs, the generic error dialog among them, as the game has them
            if (kitDialogs) KitDialogBuilder.Build(s.Add("Kit"));
        });
        IdentityVerificationModule.FaceCheck = Check;
        Kit.Kit.Host.RunFrames(2);
    }

    public PayoutScreen Screen => Parts.Screen;
    public DialogBase ScreenDialog => Screen.GetComponent<DialogBase>()!;
    public string User => WalletTestKit.Uuid;

    public void Credit(decimal amount) => Ledger.Credit(User, WalletLedger.ToCents(amount));

    /// <summary>Shows the screen and waits for its list (or for the error dialog).</summary>
    public void Open()
    {
        ScreenDialog.Show();
        Kit.Until(() => Screen.Widgets.Count > 0 || ErrorShown);
        Kit.Kit.Host.RunFrames(3);
    }

    public PayoutWidget Widget(string type, decimal price) => Screen.Widgets.First(w => w.PayoutOption!.Id.Type == type && w.PayoutOption.Payout.Amount == price);

    public bool ErrorShown => Parts.Error!.GameObject.ActiveSelf;
    public string ErrorText => Parts.Error!.Detail!.Text;
    public bool SuccessShown => Parts.Success.Dialog!.IsShown;
    public bool EmailShown => Parts.Email.Dialog!.IsShown;
    public bool NotEnoughShown => Parts.NotEnough.Dialog!.IsShown;
    public bool VerificationShown => Parts.Verification.MainDialog!.Dialog!.IsShown;

    /// <summary>Types an address into the e-mail dialog and confirms it, a frame at a time as a player would.</summary>
    public void EnterEmail(string address)
    {
        Parts.Email.EmailInput!.SetText(address);
        Kit.Kit.Host.RunFrames(1);
        Parts.Email.OnPositiveButtonClicked();
        Kit.Kit.Host.RunFrames(1);
    }

    /// <summary>Accepts the verification and waits until the payout's answer has been handled.</summary>
    public void Verify()
    {
        Parts.Verification.MainDialog!.OnClickedAccept();
        Kit.Until(() => Check.Started > 0 && !Screen.RequestInFlight && (SuccessShown || ErrorShown || Parts.Verification.ErrorDialog!.Dialog!.IsShown));
        Kit.Kit.Host.RunFrames(5);
    }

    /// <summary>A scene without the identity module (the screen looks for it when it is first shown).</summary>
    public void RemoveVerification()
    {
        Engine.SceneObject.Destroy(Parts.Verification.GameObject);
        Kit.Kit.Host.RunFrames(1);
    }

    public long PayoutDebits => Ledger.Entries(User).Count(e => e.Type == WalletLedger.PayoutType);

    public void Dispose()
    {
        Kit.Dispose();
        Services.Dispose();
    }
}
