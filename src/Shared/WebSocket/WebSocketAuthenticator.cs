/*
 * WebSocketClient routes the challenge and success pushes here, and the answer leaves through
 * SendResponse. HandleSuccess marks the connection certified, and Reset clears that mark when the
 * connection closes.
 */
using System.Globalization;
using Code.CommonUtil;

namespace Code.WebSocket;

/// <summary>Answers the backend's challenge with MD5(MD5(key) + n); the key and the answer are never logged.</summary>
public sealed class WebSocketAuthenticator(string? secretKey)
{
    private readonly string? _secretKey = secretKey;

    /// <summary>Sends the answer text to the backend.</summary>
    public Action<string>? SendResponse { get; set; }

    public bool IsCertified { get; private set; }

    public event Action? OnCertificationSuccess;

    /// <summary>
    /// The inner hash enters as hex text with the decimal challenge appended: for 42 the outer hash
    /// covers 32 + 2 = 34 characters.
    /// </summary>
    public static string ComputeAnswer(string secretKey, int challenge) =>
        Utils.CalculateMD5(Utils.CalculateMD5(secretKey) + challenge.ToString(CultureInfo.InvariantCulture));

    public void HandleChallenge(int challenge)
    {
        if (string.IsNullOrEmpty(_secretKey))
        {
            SDebug.LogError("[WebSocketAuthenticator] 密钥为空，无法认证");
            return;
        }
        if (IsCertified)
        {
            SDebug.LogWarning("[WebSocketAuthenticator] 已认证，忽略挑战请求");
            return;
        }
        var answer = ComputeAnswer(_secretKey, challenge);
        SDebug.LogInfo("[WebSocketAuthenticator] 收到认证挑战: " + challenge.ToString(CultureInfo.InvariantCulture));
        SendResponse?.Invoke(answer);
    }

    public void HandleSuccess()
    {
        SDebug.LogInfo("[WebSocketAuthenticator] 认证成功");
        // Set before the event so that handlers reading IsCertified already see true.
        IsCertified = true;
        OnCertificationSuccess?.Invoke();
    }

    /// <summary>
    /// Without this, HandleChallenge would ignore the challenge of the next connection.
    /// </summary>
    public void Reset() => IsCertified = false;
}
