namespace StoreSdk;

/// <summary>
/// The store SDK as the game calls it. Every result and callback arrives on the main thread of the world
/// the SDK serves. A failed account query or login gives a <see cref="TapTapLoginCanceledException"/>, a
/// <see cref="TapTapException"/> or another exception.
/// </summary>
public interface ITapTapSdk
{
    void Init(TapTapSdkOptions options, TapTapComplianceOptions compliance, ITapTapInitCallback callback);

    /// <summary>The account a previous login left on this device, or null.</summary>
    void GetCurrentAccount(Action<TapTapAccount?> onAccount, Action<Exception> onError);

    void Login(IReadOnlyList<string> scopes, Action<TapTapAccount> onAccount, Action<Exception> onError);

    void Logout();

    void RegisterComplianceCallback(Action<int, string?> callback);

    void StartCompliance(string userId);

    void ExitCompliance();

    /// <summary>Opens the store's update of the game; <paramref name="onCancel"/> when the player backs out.</summary>
    void UpdateGame(Action onCancel);
}
