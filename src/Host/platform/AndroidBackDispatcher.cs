using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;

namespace DiceHost.Platform;

/// <summary>Forwards the Android back key (the escape key) to the script function "OnAndroidBackTouched", once per press.</summary>
public sealed class AndroidBackDispatcher : Behaviour
{
    public const string BackFunction = "OnAndroidBackTouched";

    protected override void Start()
    {
        // Only Android (and the editor) have a back key.
        if (!NativeManager.IsAndroid() && !Application.isEditor) Destroy(this);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) NativeManager.CallScript(static lua => lua.CallFunction(BackFunction));
    }
}
