/*
 * Writes the current account's e-mail address or a guest text into the label it was constructed
 * with. Awake starts a coroutine that waits for the auth service's dependency check, keeps the
 * service only if the result is Available, and then calls Refresh.
 */
using System.Collections;
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>A label that shows the signed-in e-mail address, or the guest notice.</summary>
public sealed class SignedInLabel : Behaviour
{
    DependencyStatus DependencyStatus = DependencyStatus.Unavailable;
    IAuthService? AuthService;
    AuthUser? User;
    DatabaseReference? DBreference;
    readonly Text 登入模式_賬號;

    public SignedInLabel(Text label) => 登入模式_賬號 = label;

    protected override void Awake() => StartCoroutine(CheckDependencies());

    IEnumerator CheckDependencies()
    {
        var service = World.GetService<IAuthService>();
        if (service == null) yield break;
        var check = service.CheckDependenciesAsync();
        yield return new WaitUntil(() => check.IsCompleted);
        // Result is read only after success, because reading it on a faulted task would throw;
        // failure counts as Unavailable.
        DependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Unavailable;
        if (DependencyStatus != DependencyStatus.Available) yield break;
        AuthService = service;
        if (World.GetService<ICloudDatabase>() is { } db) DBreference = new DatabaseReference(db);
        Refresh();
    }

    /// <summary>Shows who is signed in; the account panel calls it again after a sign-in or sign-out.</summary>
    public void Refresh()
    {
        // AuthService stays null until the check passes, so an earlier call shows the guest text.
        User = AuthService?.CurrentUser;
        if (User != null)
        {
            Log.Log("已登入，目前是：" + User.Email + "。");
            登入模式_賬號.Content = RichText.Escape(User.Email);
        }
        else
        {
            Log.Log("沒有登入賬號，目前是遊客登入。");
            登入模式_賬號.Content = AuthMessages.Guest;
        }
    }
}
