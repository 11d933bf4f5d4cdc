namespace DiceHost.Native;

/// <summary>The social SDK's current access token: whose it is, its text (a credential: never logged) and when it expires.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, DateTime ExpirationTimeUtc)
{
    public override string ToString() => "SocialAccessToken { UserId = " + UserId + ", expires " + ExpirationTimeUtc.ToString("O") + " }";
}
