using Haulage.Engine;

namespace Haulage.Game.Ads;

/// <summary>Keeps the advertising root (ad manager, adapter, configuration) alive across every scene load.</summary>
public class KEPAllPluginsDonotDestroy : Component
{
    protected override void Start() => Object.DontDestroyOnLoad = true;
}
