namespace DiceHost.Engine.Assets;

/// <summary>One kind of bundle entry: its tag in the bundle index, runtime type and decoder.</summary>
public sealed record AssetTypeInfo(string Tag, Type Type, Func<AssetDecodeContext, Core.Object?> Decode);
