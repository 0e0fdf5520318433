using System.Collections;
using PegFall.Engine.Timing;
using PegFall.Game.Kit;
using PegFall.Game.Shell;

namespace PegFall.Game.Wallet;

/// <summary>
/// For testers and the crash tests: once the wallet has started, asks for one payout of the option named by the
/// setting "testerPayout" ("type#id", e.g. "donation#5") as a player would — opens the payout screen, chooses the
/// option, gives the address of "testerPayoutEmail" and accepts the identity check. It waits, fetching the balance
/// every few seconds, until the balance reaches the option's price.
/// </summary>
public sealed class TesterPayout : Component
{
    public const string OptionKey = "testerPayout";
    public const string EmailKey = "testerPayoutEmail";

    public string Option = "";
    public string Email = "";

    /// <summary>Adds the component when the setting names an option.</summary>
    public static void AddIfSet(SceneObject parent)
    {
        var option = GameSettings.GetString(OptionKey, "");
        if (string.IsNullOrWhiteSpace(option)) return;
        var t = parent.AddChild("Tester Payout").AddComponent<TesterPayout>();
        t.Option = option.Trim();
        t.Email = GameSettings.GetString(EmailKey, "").Trim();
    }

    protected override void OnStart() => StartCoroutine(Run());

    IEnumerator Run()
    {
        var hash = Option.LastIndexOf('#');
        if (hash <= 0 || !int.TryParse(Option[(hash + 1)..], out var id))
        {
            GameLog.Warn($"{OptionKey} \"{Option}\" is not \"type#id\"; no payout is asked for");
            yield break;
        }
        var type = Option[..hash];
        yield return Wait.Until(() => WalletManager.Initialized && Veltra.Get()?.PayoutScreen != null);
        var dialog = Veltra.Get()!.PayoutScreen!;
        var screen = dialog.GetComponent<PayoutScreen>()!;
        var player = Veltra.Player!;
        if (Tools.IsValidEmailAddress(Email))
        {
            player.Email = Email;
            player.Save();
        }
        dialog.Show();
        PayoutWidget? widget = null;
        yield return Wait.Until(() => (widget = screen.Widgets.FirstOrDefault(w => w.PayoutOption?.Id.Type == type && w.PayoutOption.Id.Id == id)) != null);
        while (player.Currency < widget!.PayoutOption!.Payout.Amount)
        {
            WalletManager.TryUpdatingPlayerBalance();
            yield return Wait.RealSeconds(3f);
        }
        GameLog.Info($"tester payout: choosing {type} #{id}");
        screen.ProcessPayout(widget);
        var module = screen.IdentityVerificationModule;
        if (module?.MainDialog?.Dialog is { IsShown: true }) module.MainDialog.OnClickedAccept();
    }
}
