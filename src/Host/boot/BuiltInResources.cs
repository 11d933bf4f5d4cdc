using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Log;

namespace DiceHost.Boot;

/// <summary>
/// The packaged templates made in code rather than shipped as files: the in-game log viewer
/// ("Reporter") and the frame-time read-out ("FPSDisplayer"). Registered once per engine start.
/// </summary>
public static class BuiltInResources
{
    public static void Register()
    {
        Resources.Register(GameManager.LoggerResourceName, static () => Template<LogViewer>(GameManager.LoggerResourceName));
        Resources.Register(GameManager.FpsDisplayerResourceName, static () => Template<FPSDisplayer>(GameManager.FpsDisplayerResourceName));
    }

    private static GameObject Template<T>(string name) where T : Component
    {
        GameObject template = GameObject.CreateTemplate(name);
        template.AddComponent<T>();
        return template;
    }
}
