/*
 * Carries one sign-in from its first request to a single result for finish. On the sheet, a
 * person's choice becomes a request through Step, and Show takes the answer: it draws the next
 * screen, redeems a code or reports a refusal. StartInBrowser skips those screens, waits on a
 * loopback address and joins the same Redeem. Both routes finish through End, and network answers
 * come back on the main thread through owner.Run.
 */
using Tavlito.Game.Platform;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.SocialNetwork;

public sealed partial class HttpSocialNetwork
{
    /// <summary>One sign-in: the provider's screens one after another until a code (redeemed here) or a refusal.</summary>
    sealed class SignInFlow(HttpSocialNetwork owner, IReadOnlyList<string> permissions, Action<SocialLoginResult> finish) : ISignInActions
    {
        SignInScreen? screen;
        /// <summary>
        /// Once set, over stays set and silences late answers; pending holds from Step until Show
        /// or Fail.
        /// </summary>
        bool over, pending;

        public bool IsOver => over;

        SocialSheet Sheet => owner.sheet;
        SocialProviderClient Client => owner.client;

        public void Start()
        {
            Sheet.ShowBusy("Connecting…", Cancel);
            Step(ct => Client.StartAsync(permissions, ct));
        }

        public void Choose(string accountId) => Post((SignInFields.Action, SignInFields.Choose), (SignInFields.Account, accountId));
        public void OtherAccount() => Step(ct => Client.OtherAccountAsync(screen!, ct));
        /// <summary>
        /// Return goes back with the credentials as the screen gave it, or as empty text when it
        /// had none.
        /// </summary>
        public void SignIn(string email, string password) =>
            Post((SignInFields.Email, email), (SignInFields.Password, password), (SignInFields.Return, screen!.Return ?? ""));
        public void Allow() => Post((SignInFields.Action, SignInFields.Allow), (SignInFields.Account, screen!.Account!.Id), (SignInFields.Form, screen.Form ?? ""));
        public void Back() => Step(ct => Client.BackAsync(screen!, ct));

        public void Cancel()
        {
            // Pending is not tested here, so a person can leave while a request is still on its
            // way; its answer then finds over set and is dropped.
            if (over) return;
            // the provider hears of it too, so its side of the sign-in ends as well; the game does not wait for that
            if (screen is { Screen: not SignInScreens.SignIn } s) _ = Client.PostAsync(s, CancellationToken.None, (SignInFields.Action, SignInFields.Cancel)).ContinueWith(_ => { });
            End(new SocialLoginResult(false, true, null, null, null));
        }

        void Post(params (string, string)[] values)
        {
            // Taken now because the request is built later on the thread pool, and it must belong
            // to the screen that was clicked.
            var current = screen!;
            Step(ct => Client.PostAsync(current, ct, values));
        }

        /// <summary>One request at a time: a click while one is on its way waits for its answer (only Cancel goes through).</summary>
        void Step(Func<CancellationToken, Task<SignInStep>> next)
        {
            if (over || pending) return;
            pending = true;
            Sheet.ShowBusy("Please wait…");
            owner.Run(next, Show, Fail);
        }

        void Show(SignInStep step)
        {
            pending = false;
            if (over) return;
            // The session is unchanged; saving it again stores the cookie that this answer may
            // have set.
            owner.Keep(owner.session);
            if (!step.Finished)
            {
                screen = step.Screen;
                Sheet.ShowScreen(step.Screen!, this);
                return;
            }
            if (step.Code == null)
            {
                // OAuth's access_denied means the person said no, so it is reported as cancelled
                // and not shown as an error.
                if (step.Error == "access_denied") End(new SocialLoginResult(false, true, null, null, null));
                else Fail(step.Error ?? "The sign-in ended without an answer.");
                return;
            }
            Redeem(step.Code, null);
        }

        /// <summary>
        /// The redirect must equal the one the sign-in began with; null stands for the client's
        /// default, which the sheet route uses.
        /// </summary>
        void Redeem(string code, string? redirect)
        {
            Sheet.ShowBusy("Logging in…");
            owner.Run(ct => Client.RedeemAsync(code, redirect, ct), session =>
            {
                owner.Keep(session);
                End(new SocialLoginResult(true, false, null, session.AccessToken, session.UserId));
            }, Fail);
        }

        void Fail(string message)
        {
            pending = false;
            if (over) return;
            // The flow stays open until the person dismisses the error, and End then delivers the
            // message.
            Sheet.ShowError(message, () => End(new SocialLoginResult(false, false, message, null, null)));
        }

        void End(SocialLoginResult result)
        {
            // The first result wins, so finish runs once even when a cancel and an answer both
            // arrive.
            if (over) return;
            over = true;
            finish(result);
        }

        // ---------- in the system browser ----------

        public void StartInBrowser()
        {
            LoopbackRedirect loopback;
            try { loopback = new LoopbackRedirect(); }
            catch (System.Net.Sockets.SocketException e)
            {
                Fail($"No loopback address to return to ({e.Message}).");
                return;
            }
            var waiting = new CancellationTokenSource(TimeSpan.FromMinutes(10));
            var url = Client.BeginSignIn(permissions, loopback.RedirectUri);
            Sheet.ShowBrowserWait(() =>
            {
                // Cancelling makes WaitAsync throw, which Run reports to Fail; that report is
                // posted to the main thread, finds over set and shows nothing.
                waiting.Cancel();
                End(new SocialLoginResult(false, true, null, null, null));
            });
            owner.device.Platform.OpenUrl(url.AbsoluteUri);
            owner.Run(async _ =>
            {
                // Disposed inside the work, so the port and the timer are released after an
                // answer, a timeout or a cancel alike.
                using (loopback)
                using (waiting)
                    return Client.Finish(await loopback.WaitAsync($"You are logged in to {owner.options.Name}. You can close this page and return to {owner.options.AppName}.", waiting.Token));
            }, step =>
            {
                if (over) return;
                if (step.Code != null) Redeem(step.Code, loopback.RedirectUri);
                else if (step.Error == "access_denied") End(new SocialLoginResult(false, true, null, null, null));
                else Fail(step.Error ?? "The browser came back without an answer.");
            }, Fail);
        }
    }
}
