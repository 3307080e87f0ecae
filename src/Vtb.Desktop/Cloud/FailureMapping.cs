/*
 * Translates cloud client failures into the game's own error values: ToGame wraps a whole failure
 * for the account calls, while Map alone serves the kept sign-in check, which needs only the
 * error.
 */
using Vtb.Game.Account;
using ClientKinds = Vtb.Cloud.Client.ClientFailureKinds;
using Kinds = Vtb.Cloud.Api.ErrorKinds;

namespace Vtb.Desktop.Cloud;

/// <summary>Turns the server's failure kinds into the ones the account screens choose their messages by.</summary>
public static class FailureMapping
{
    /// <summary>
    /// Matches the kind text exactly, case included; an unlisted kind becomes Other instead of
    /// throwing, so a new server kind needs its own arm here to be told apart.
    /// </summary>
    public static AuthError Map(string kind) => kind switch
    {
        Kinds.EmailMalformed => AuthError.InvalidEmail,
        Kinds.WrongPassword => AuthError.WrongPassword,
        Kinds.UserNotFound => AuthError.UserNotFound,
        Kinds.EmailMissing => AuthError.MissingEmail,
        Kinds.PasswordMissing => AuthError.MissingPassword,
        Kinds.EmailInUse => AuthError.EmailAlreadyInUse,
        Kinds.PasswordWeak => AuthError.WeakPassword,
        Kinds.InvalidToken => AuthError.SessionExpired,
        Kinds.SessionReplaced => AuthError.SessionReplaced,
        Kinds.RateLimited => AuthError.TooManyRequests,
        Kinds.InsufficientStorage => AuthError.ServerFull,
        Kinds.Unavailable or ClientKinds.Network or ClientKinds.Timeout => AuthError.NetworkRequestFailed,
        _ => AuthError.Other,
    };

    /// <summary>
    /// Several kinds can share one error, so the failure's full text goes along as the detail.
    /// </summary>
    public static CloudFailure ToGame(Vtb.Cloud.Client.CloudFailure f) => new(Map(f.Kind), f.ToString());
}
