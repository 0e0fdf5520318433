/*
 * Checks how a face check's outcome travels through the identity verification module to its
 * dialogs and events. Flow builds a wallet scene, puts a ScriptedFaceCheck into the static
 * IdentityVerificationModule.FaceCheck and records the module's events in Raised; a test sets the
 * outcome, calls Accept, then reads Raised and the dialog flags. The scripted check reports from a
 * pool thread, so frames must run before its result can be seen. The last theory needs no scene:
 * it drives DesktopFaceVerification directly, from setting text and fault file to the callback
 * that fires.
 */
using PegFall.Engine;
using PegFall.Game.Kit;
using PegFall.Game.Wallet;
using PegFall.Platform.PartnerApps;

namespace PegFall.Game.Tests.Wallet;

/// <summary>A face check that ends as told, on a worker thread, and counts its starts.</summary>
sealed class ScriptedFaceCheck : IFaceVerification
{
    /// <summary>
    /// Outcome and Error are read on the worker when the check runs, so a test sets them before
    /// Accept.
    /// </summary>
    public FaceCheckOutcome Outcome = FaceCheckOutcome.Verified;
    public Exception? Error;
    public int Started;

    public void FaceVerification(FaceCheckCallbacks callbacks)
    {
        // Counted on the calling thread before anything is queued, so the number is settled as
        // soon as the call returns.
        Started++;
        // The handle is taken before the item is queued and disposed in the finally block, so it
        // spans the whole report, even one that throws.
        var work = MainThread.BeginWork("scripted face check");
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                callbacks.Report(Outcome, Error);
            }
            finally
            {
                work.Dispose();
            }
        });
    }
}

public class IdentityVerificationTests
{
    sealed class Flow : IDisposable
    {
        public readonly WalletTestKit Kit;
        /// <summary>
        /// Filled by the scene callback inside the constructor; Module and the dialog flags read
        /// through it and work only after that.
        /// </summary>
        public WalletSceneBuilder.Parts Parts = null!;
        public readonly ScriptedFaceCheck Check = new();
        public readonly List<string> Raised = new();

        public Flow()
        {
            Kit = new WalletTestKit("http://127.0.0.1:9", s =>
            {
                var root = s.Roots.First(r => r.Name == "Veltra");
                Parts = WalletSceneBuilder.BuildUnderKit(root, root.GetComponent<Veltra>()!);
            });
            // The field is static and shared, so each Flow puts its own check there before any
            // test can accept.
            IdentityVerificationModule.FaceCheck = Check;
            var m = Module;
            m.OnSuccess += () => Raised.Add("success");
            m.OnCancel += () => Raised.Add("cancel");
            m.OnCompleted += () => Raised.Add("completed");
            m.OnFailure += () => Raised.Add("failure");
            Kit.Kit.Host.RunFrames(2);
        }

        public IdentityVerificationModule Module => Parts.Verification;
        public bool MainShown => Module.MainDialog!.Dialog!.IsShown;
        public bool ErrorShown => Module.ErrorDialog!.Dialog!.IsShown;
        public bool SuccessShown => Module.SuccessDialog!.Dialog!.IsShown;

        public void Accept()
        {
            Module.Show();
            Module.MainDialog!.OnClickedAccept();
            // An error outcome raises no event until the player tries again, so the error dialog
            // counts as an end beside the first event.
            Kit.Until(() => Raised.Count > 0 || ErrorShown);
            // The extra frames give a second event or a late dialog time to appear before the
            // asserts look.
            Kit.Kit.Host.RunFrames(3);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Each row holds the outcome, the branch of the switch that checks it, and for errors the text
    /// expected after "error verification failed:" in the log.
    /// </summary>
    public static TheoryData<FaceCheckOutcome, string, string?> Outcomes => new()
    {
        { FaceCheckOutcome.Verified, "success", null },
        { FaceCheckOutcome.AlreadyVerified, "success", null },
        { FaceCheckOutcome.Cancelled, "cancel", null },
        { FaceCheckOutcome.NotInitialized, "error", "adjoe sdk not initialized" },
        { FaceCheckOutcome.TermsNotAccepted, "error", "tos not accepted" },
        { FaceCheckOutcome.LivenessCheckFailed, "error", "liveness check failed" },
        { FaceCheckOutcome.PendingReview, "error", "pending review" },
        { FaceCheckOutcome.MaxAttemptsReached, "error", "max attempts reached" },
        { FaceCheckOutcome.Error, "error", "verification: error camera off\nSystem.IO.IOException: no camera" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_of_the_face_check_ends_in_its_dialog_and_event(FaceCheckOutcome outcome, string end, string? logged)
    {
        using var f = new Flow();
        f.Check.Outcome = outcome;
        // Passed with every outcome, yet only the Error row expects it in the log: the outer
        // message "camera off", then a new line with the inner exception's type and message.
        f.Check.Error = new InvalidOperationException("camera off", new IOException("no camera"));
        f.Accept();
        Assert.False(f.MainShown);
        switch (end)
        {
            case "success":
                Assert.Equal(new[] { "success" }, f.Raised);
                Assert.True(f.SuccessShown);
                Assert.False(f.ErrorShown);
                // "completed" follows only once the success dialog is accepted; the assert above
                // shows that "success" came alone.
                f.Module.SuccessDialog!.OnAccept();
                Assert.Equal(new[] { "success", "completed" }, f.Raised);
                break;
            case "cancel":
                Assert.Equal(new[] { "cancel" }, f.Raised);
                Assert.False(f.SuccessShown || f.ErrorShown);
                break;
            default:
                Assert.Empty(f.Raised);
                Assert.True(f.ErrorShown);
                Assert.False(f.SuccessShown);
                Assert.Contains(f.Kit.Kit.Lines, l => l == "error verification failed:" + logged);
                Assert.NotEqual("", f.Module.ErrorDialog!.Reason);
                // "failure" is held back until this press: Raised was empty while the dialog stood
                // open.
                f.Module.ErrorDialog.OnTryAgain();
                Assert.Equal(new[] { "failure" }, f.Raised);
                break;
        }
        // In the error branch this runs after OnTryAgain, so the press itself has not started a
        // second check.
        Assert.Equal(1, f.Check.Started);
    }

    [Fact]
    public void Backing_out_of_the_explanation_raises_cancel_and_starts_no_check()
    {
        using var f = new Flow();
        f.Module.Show();
        Assert.True(f.MainShown);
        f.Module.MainDialog!.Dialog!.GetComponent<PegFall.Game.Shell.Windows.GameWindow>()!.Back();
        Assert.Equal(new[] { "cancel" }, f.Raised);
        Assert.False(f.MainShown);
        Assert.Equal(0, f.Check.Started);
    }

    [Fact]
    public void Enabling_and_disabling_the_module_twice_then_accepting_starts_one_check_and_raises_once()
    {
        using var f = new Flow();
        // Two rounds would pile up any subscription that disabling leaves behind, and the single
        // accept would then start or raise more than once.
        for (var i = 0; i < 2; i++)
        {
            f.Module.Enabled = false;
            f.Module.Enabled = true;
        }
        f.Accept();
        Assert.Equal(1, f.Check.Started);
        Assert.Equal(new[] { "success" }, f.Raised);
    }

    [Fact]
    public void The_verification_events_of_the_kit_are_raised_in_order()
    {
        using var f = new Flow();
        var seen = new List<string>();
        // Assignment replaces whatever handler the static event held. It is done before Accept,
        // whose Show call brings the first "shown".
        Events.IdentityVerification.OnShown = () => seen.Add("shown");
        Events.IdentityVerification.OnVerificationStarted = () => seen.Add("started");
        Events.IdentityVerification.OnVerificationSuccessful = () => seen.Add("successful");
        f.Accept();
        // shown by the module, and again by the explanation dialog as it appears
        Assert.Equal(new[] { "shown", "shown", "started", "successful" }, seen);
    }

    /// <summary>
    /// Rows give the setting, the fault file's content (null for no file) and the outcome. Setting
    /// names match in any case, a known name in the file beats the setting, and a file that lacks
    /// the key, holds a number or cannot be parsed leaves the setting in force.
    /// </summary>
    public static TheoryData<string, string?, FaceCheckOutcome> StandIn => new()
    {
        { "Verified", null, FaceCheckOutcome.Verified },
        { "pendingreview", null, FaceCheckOutcome.PendingReview },
        { "Verified", """{"faceCheckOutcome":"LivenessCheckFailed"}""", FaceCheckOutcome.LivenessCheckFailed },
        { "Cancelled", """{"other":1}""", FaceCheckOutcome.Cancelled },
        { "Verified", """{"faceCheckOutcome":"7"}""", FaceCheckOutcome.Verified },
        { "Verified", "{broken", FaceCheckOutcome.Verified },
    };

    [Theory]
    [MemberData(nameof(StandIn))]
    public async Task The_desktop_face_check_ends_as_the_setting_or_the_fault_file_says(string setting, string? file, FaceCheckOutcome expected)
    {
        Assert.True(DesktopFaceVerification.TryParse(setting, out var chosen));
        // A fresh directory for each case means that no earlier file can be found when none is
        // written.
        var path = Path.Combine(Directory.CreateTempSubdirectory("pegfall-face-").FullName, DesktopFaceVerification.FaultFileName);
        if (file != null) File.WriteAllText(path, file);
        var reports = new List<string>();
        var check = new DesktopFaceVerification { Outcome = chosen, FaultFile = path, Pause = TimeSpan.Zero, Report = reports.Add };
        // Counted before FaceVerification is called, so only the reports of this one
        // CurrentOutcome call matter.
        Assert.Equal(expected, check.CurrentOutcome());
        // a file that names no outcome it knows is reported, never silently taken
        Assert.Equal(file is "{broken" or """{"faceCheckOutcome":"7"}""", reports.Count == 1);
        var ended = new TaskCompletionSource<FaceCheckOutcome>();
        // Each callback yields its own outcome, so a wrongly chosen one shows up as a wrong value.
        check.FaceVerification(new FaceCheckCallbacks(
            () => ended.SetResult(FaceCheckOutcome.Verified), () => ended.SetResult(FaceCheckOutcome.AlreadyVerified),
            () => ended.SetResult(FaceCheckOutcome.Cancelled), () => ended.SetResult(FaceCheckOutcome.NotInitialized),
            () => ended.SetResult(FaceCheckOutcome.TermsNotAccepted), () => ended.SetResult(FaceCheckOutcome.LivenessCheckFailed),
            () => ended.SetResult(FaceCheckOutcome.PendingReview), () => ended.SetResult(FaceCheckOutcome.MaxAttemptsReached),
            _ => ended.SetResult(FaceCheckOutcome.Error)));
        Assert.Equal(expected, await ended.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        // Enum.TryParse would accept digits, but a setting has to be a name.
        Assert.False(DesktopFaceVerification.TryParse("3", out _));
    }
}
