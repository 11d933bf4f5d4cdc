namespace DiceHost.Native;

/// <summary>An intent the host starts on the activity: an action, its data URI, and the package it is limited to (null: any app that takes it).</summary>
public sealed record AndroidIntent(string Action, string Data, string? Package = null)
{
    public const string ActionView = "android.intent.action.VIEW";
}
