namespace Code.Entity;

/// <summary>Real-name registration: the person's name and national identity number (a credential).</summary>
public sealed class AuthInfo
{
    public string? realName;
    public string? idCardNumber;
}
