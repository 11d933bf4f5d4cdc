using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Platform;

/// <summary>The support SDK's message path: its start reported as a message also completes the manager's start.</summary>
public static class AIhelpCallbacks
{
    public const string Log_Tag = "[AIhelpCallbacks]";

    private sealed class State
    {
        public bool inited;
    }

    public static bool isAIHelpInited
    {
        get => EngineLoop.Current.GetService<State>().inited;
        set => EngineLoop.Current.GetService<State>().inited = value;
    }

    public static void OnAIHelpInitialized(string str)
    {
        isAIHelpInited = true;
        Debug.Log(Log_Tag + "OnAIHelpInitialized is called str: " + str);
        AIhelpManager.Instance?.OnCompleteInit();
    }
}
