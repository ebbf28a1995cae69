using Haulage.Engine;

namespace Haulage.Game.Menus;

/// <summary>The loading screen that covers every scene change; lives for the whole run.</summary>
public partial class LoadingScreen : Component
{
    public static LoadingScreen? instance;

    protected override void Awake() => instance = this;

    /// <summary>Shows the loading screen, then runs the callback that starts the scene change.</summary>
    public virtual void ShowLoading(Action callback) => callback();

    /// <summary>Runs a scene change behind the loading screen, or at once when there is none yet.</summary>
    public static void Show(Action callback)
    {
        if (instance != null) instance.ShowLoading(callback);
        else callback();
    }
}
