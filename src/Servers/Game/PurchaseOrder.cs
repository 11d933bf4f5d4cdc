namespace DiceHost.Servers.Game;

/// <summary>A store order as the client reports it for crediting: fields of game.proto's Purchase.</summary>
public sealed record PurchaseOrder(string ProductId, string OrderId, string Token, string Receipt);
