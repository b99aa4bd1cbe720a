namespace Hokm.Client.Platform;

/// <summary>
/// Google sign-in and the identity service behind it, as the game uses them: an id token for the server's web client
/// id and the e-mail of the signed-in account. Every callback is delivered on the main thread.
/// </summary>
public interface IGoogleSignIn
{
    /// <summary>Asks whether the service can be used here; null means available, otherwise the status that says why not.</summary>
    void CheckDependencies(Action<string?> status);

    /// <summary>Runs the sign-in with <paramref name="configuration"/> and reports how it ended.</summary>
    void SignIn(GoogleSignInConfiguration configuration, Action<GoogleSignInResult> ended);

    void SignOut();

    /// <summary>Revokes the app's access to the Google account.</summary>
    void Disconnect();
}

/// <summary>What the sign-in asks Google for: an id token for the server's web client id, and the e-mail address.</summary>
public sealed record GoogleSignInConfiguration(string WebClientId, bool RequestEmail = true, bool RequestIdToken = true);

public enum GoogleSignInOutcome
{
    Succeeded,
    Cancelled,
    Failed,
}

/// <summary>
/// How a sign-in ended: the id token and e-mail on success; on failure each reported problem, marked as a sign-in
/// failure of Google sign-in or as another exception.
/// </summary>
public sealed record GoogleSignInResult(GoogleSignInOutcome Outcome, string IdToken, string Email, IReadOnlyList<GoogleSignInFailure> Failures)
{
    public static GoogleSignInResult Success(string idToken, string email) => new(GoogleSignInOutcome.Succeeded, idToken, email, []);

    public static GoogleSignInResult Cancelled { get; } = new(GoogleSignInOutcome.Cancelled, "", "", []);

    public static GoogleSignInResult Failure(params GoogleSignInFailure[] failures) => new(GoogleSignInOutcome.Failed, "", "", failures);
}

public sealed record GoogleSignInFailure(bool SignInFailure, string Message);
