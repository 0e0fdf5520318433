/*
 * Carries the token and money balances from the event bus to the payout window, and also holds a
 * small text pop-up and the support mail. PayoutWindowManager receives a balance and raises it
 * again as a figure for the texts plus one fraction per bar. PayoutUI listens for those events and
 * writes the labels and fill amounts, so the two are joined only by the event names. Both build
 * their subscriptions in OnCreate and switch them with OnEnable and OnDisable. EmailSender stands
 * apart: it builds a mailto address and hands it to the platform's opener.
 */
using System.Globalization;
using PegFall.Game.Economy;
using PegFall.Game.Kit;
using PegFall.Game.Shell;
using PegFall.Game.Shell.Windows;

namespace PegFall.Game.Wallet;

/// <summary>How far tokens and money are from the payout marks, told through the bus for the window's bars and texts.</summary>
public sealed class PayoutWindowManager : Component
{
    /// <summary>
    /// The balance at which each bar is full, used as a divisor: 1,500,000 tokens fill the three
    /// token bars to 0.25, 0.1 and 0.06.
    /// </summary>
    public int tokenPayoutMax1 = 6000000;
    public int tokenPayoutMax2 = 15000000;
    public int tokenPayoutMax3 = 25000000;
    public float moneyPayoutMax = 100f;

    /// <summary>
    /// PayoutUI subscribes through these constants with Action&lt;float&gt; handlers, so the name
    /// and the float payload must change on both sides together.
    /// </summary>
    public const string TokensText = "Payout Window Tokens Text Updated";
    public const string TokensBarOne = "Payout Window Tokens Bar One Fill Updated";
    public const string TokensBarTwo = "Payout Window Tokens Bar Two Fill Updated";
    public const string TokensBarThree = "Payout Window Tokens Bar Three Fill Updated";
    public const string MoneyText = "Payout Window Money Text Updated";
    public const string MoneyBar = "Payout Window Money Bar Fill Updated";

    /// <summary>
    /// Null until OnCreate has run, which therefore has to come before the first OnEnable.
    /// </summary>
    BusSubscriptions _bus = null!;

    protected override void OnCreate() => _bus = new BusSubscriptions()
        // the economy raises its balances as exact decimals
        .On("Tokens Balance Updated", (Action<decimal>)(t => TokensUpdated((float)t)))
        .On("Money Balance Updated", (Action<decimal>)(m => MoneyUpdated((float)m)))
        .On("Everything Loaded", (Action)EverythingLoaded);

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// Pushes the current balances through the same path as a change, so texts and bars get their
    /// figures without waiting for the next balance event.
    /// </summary>
    void EverythingLoaded()
    {
        var economy = EconomyManager.Instance;
        TokensUpdated((float)economy.tokens);
        MoneyUpdated((float)economy.money);
    }

    /// <summary>
    /// The figures are floats, exact for whole numbers only up to 16,777,216; 20,000,001 arrives as
    /// 20,000,000. They serve display, not accounting.
    /// </summary>
    void TokensUpdated(float tokens)
    {
        EventManager.TriggerEvent(TokensText, tokens);
        // The division is in floating point and not clamped here: 7,500,000 tokens raise 1.25, 0.5
        // and 0.3, and the receiver limits the first to a full bar.
        EventManager.TriggerEvent(TokensBarOne, tokens / tokenPayoutMax1);
        EventManager.TriggerEvent(TokensBarTwo, tokens / tokenPayoutMax2);
        EventManager.TriggerEvent(TokensBarThree, tokens / tokenPayoutMax3);
    }

    void MoneyUpdated(float money)
    {
        EventManager.TriggerEvent(MoneyText, money);
        EventManager.TriggerEvent(MoneyBar, money / moneyPayoutMax);
    }
}

/// <summary>The payout window's texts and bars, driven by the manager's events.</summary>
public sealed class PayoutUI : Component
{
    public WindowLabel? payoutWindowTokensTextOne;
    public WindowLabel? payoutWindowTokensTextTwo;
    public WindowLabel? payoutWindowTokensTextThree;
    public WindowLabel? payoutWindowMoneyText;
    public WindowImage? payoutWindowTokensFillBarOne;
    public WindowImage? payoutWindowTokensFillBarTwo;
    public WindowImage? payoutWindowTokensFillBarThree;
    public WindowImage? payoutWindowMoneyFillBar;

    BusSubscriptions _bus = null!;
    /// <summary>
    /// Tokens and money each have their own tracker, since they are compared separately and at
    /// different precision.
    /// </summary>
    readonly ShownFigure _tokensShown = new();
    readonly ShownFigure _moneyShown = new();

    protected override void OnCreate() => _bus = new BusSubscriptions()
        .On(PayoutWindowManager.TokensText, (Action<float>)(t =>
        {
            // a count raises this many times a strike; the text changes only with the whole number shown
            if (!_tokensShown.Changed(t, 0)) return;
            var text = TokensTextOf(t);
            if (payoutWindowTokensTextOne != null) payoutWindowTokensTextOne.Text = text;
            if (payoutWindowTokensTextTwo != null) payoutWindowTokensTextTwo.Text = text;
            if (payoutWindowTokensTextThree != null) payoutWindowTokensTextThree.Text = text;
        }))
        .On(PayoutWindowManager.TokensBarOne, (Action<float>)(f => Fill(payoutWindowTokensFillBarOne, f)))
        .On(PayoutWindowManager.TokensBarTwo, (Action<float>)(f => Fill(payoutWindowTokensFillBarTwo, f)))
        .On(PayoutWindowManager.TokensBarThree, (Action<float>)(f => Fill(payoutWindowTokensFillBarThree, f)))
        .On(PayoutWindowManager.MoneyText, (Action<float>)(m =>
        {
            // The label is checked first, so the tracker is not asked while there is nothing to
            // write to. The 2 matches the two decimals of MoneyTextOf.
            if (payoutWindowMoneyText != null && _moneyShown.Changed(m, 2)) payoutWindowMoneyText.Text = MoneyTextOf(m);
        }))
        .On(PayoutWindowManager.MoneyBar, (Action<float>)(f => Fill(payoutWindowMoneyFillBar, f)));

    protected override void OnEnable() => _bus.StartAll();
    protected override void OnDisable() => _bus.StopAll();

    /// <summary>
    /// Whole number with comma grouping on any system language: 1234567 gives "1,234,567".
    /// </summary>
    public static string TokensTextOf(float tokens) => tokens.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops trailing zeros: 12.5 gives "12.5" and 12 gives "12". The cast to decimal throws on
    /// NaN, infinity or a value beyond decimal's range.
    /// </summary>
    public static string MoneyTextOf(float money) => ((decimal)money).ToString("0.##", CultureInfo.InvariantCulture);

    static void Fill(WindowImage? bar, float f)
    {
        // NaN needs its own case because Math.Clamp passes it through; it arises from 0 / 0 when a
        // mark is zero. Otherwise 1.25 becomes 1 and a negative fraction 0.
        if (bar != null) bar.FillAmount = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>A small pop-up with one description line.</summary>
public sealed class openPayoutPopup : Component
{
    public SceneObject? popupWindow;
    public WindowLabel? descriptionText;

    public void OpenPopup(string text)
    {
        // The text is set before the window is activated, so it opens with the new description.
        if (descriptionText != null) descriptionText.Text = text;
        popupWindow?.SetActive(true);
    }
}

/// <summary>Opens the system's mail program with a support request.</summary>
public static class EmailSender
{
    public const string SupportAddressKey = "supportEmail";
    /// <summary>
    /// Filled by position in SupportMailto, so the order of the placeholders must match the
    /// arguments there.
    /// </summary>
    public const string BodyTemplate = "Client Name: Quenzo \r\nAccount ID: {0} \r\nGAID: {1}\r\nBuild Version: {2}\r\nDevice Model: {3}\r\nPlease tell us how we can help you: ";

    /// <summary>Form encoding in UTF-8 (letters, digits and "-._~" kept, the rest %XX), then spaces as %20 rather than "+".</summary>
    public static string Escape(string text)
    {
        var sb = new System.Text.StringBuilder();
        // Works byte by byte, so a character outside ASCII becomes several escapes: "é" gives
        // "%C3%A9".
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(text ?? ""))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        // A plus sign in the input is already "%2B" by now, so each "+" left stands for a space:
        // "a+b c" ends as "a%2Bb%20c".
        return sb.Replace("+", "%20").ToString();
    }

    /// <summary>
    /// The mailto address of a support request. The body is escaped once, as a whole: escaping the values and then
    /// the body again would show the player "%20" and "%40" in place of spaces and at-signs.
    /// </summary>
    public static string SupportMailto(string supportAddress, string uuid, string gaid, string version, string model)
    {
        var body = string.Format(CultureInfo.InvariantCulture, BodyTemplate, uuid ?? "", gaid ?? "", version ?? "", model ?? "");
        return "mailto:" + Escape(supportAddress) + "?subject=" + Escape("User Request") + "&body=" + Escape(body);
    }

    public const string NoSupportMessage = "Support is not available in this build.";
    public const string NoMailProgramMessage = "No mail program could be opened. Write to us at ";

    /// <summary>Opens the support mail (xdg-open on Linux); the ids stay out of the log.</summary>
    public static void SendEmail()
    {
        var player = Veltra.Player;
        var address = GameSettings.GetString(SupportAddressKey, "");
        if (string.IsNullOrWhiteSpace(address))
        {
            GameLog.Warn("No support address is set (supportEmail); the mail is not opened");
            EventManager.TriggerEvent("Error Popup", NoSupportMessage);
            return;
        }
        var version = typeof(EmailSender).Assembly.GetName().Version?.ToString() ?? "0";
        var url = SupportMailto(address, player?.Uuid ?? "", player?.Gaid ?? "", version, Environment.OSVersion.VersionString);
        // Without a running host the comparison is null != false, which is true, so only a host
        // that is explicitly not headless starts a program.
        if (GameHost.Current?.Options.Headless != false)
        {
            GameLog.Info("Would open the support mail");
            return;
        }
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            // one argument, never through a shell
            info.ArgumentList.Add(url);
            // Dispose releases the process handle and leaves the opener running. Its exit code is
            // not read, so only a failure to start reaches the catch.
            System.Diagnostics.Process.Start(info)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameLog.Warn("The mail program could not be opened: " + e.Message);
            // The address goes into the message so the player can still write by hand.
            EventManager.TriggerEvent("Error Popup", NoMailProgramMessage + address);
        }
    }
}
