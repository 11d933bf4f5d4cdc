using DiceHost.Engine.Core;

namespace DiceHost.Assets;

/// <summary>Named references to scene objects, usually parts of the same template.</summary>
public sealed class GameObjectHolder : ObjectHolder<GameObject>;
