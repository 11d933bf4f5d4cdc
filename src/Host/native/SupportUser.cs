namespace DiceHost.Native;

/// <summary>The player as the support screens show them: id, name, tags ("|"-separated), custom data, server.</summary>
public sealed record SupportUser(string UserId, string UserName, string UserTags, string CustomData, string ServerId);
