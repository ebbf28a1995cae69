using Haulage.Engine;
using Haulage.Game.Ads;
using Haulage.Game.Services;

namespace Haulage.Game.Scenes;

/// <summary>
/// A development scene for the in-house ad panel: the start-up scene with its advertising tree, and after 3 s a
/// compulsory interstitial (or, with "AdPanelCheckRewarded", a rewarded ad). With <c>--device-memory</c> at or
/// below the threshold and the remote switches on it opens the in-house panel, so the panel can be looked at.
/// </summary>
public static class AdPanelCheck
{
    public const string Interstitial = "AdPanelCheck";
    public const string Rewarded = "AdPanelCheckRewarded";
    public const float OpenAfterSeconds = 3f;

    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(new SceneDefinition(91, Interstitial, ctx => Build(ctx, rewarded: false)));
        engine.Scenes.Register(new SceneDefinition(92, Rewarded, ctx => Build(ctx, rewarded: true)));
    }

    static void Build(SceneBuildContext ctx, bool rewarded)
    {
        StartupScene.Build(ctx, ctx.Engine.Game().Content);
        ctx.Engine.CreateObject("AdPanelCheck").AddComponent(new Opener { Rewarded = rewarded });
    }

    sealed class Opener : Component
    {
        public bool Rewarded;

        protected override void Start() => Invoke(Open, OpenAfterSeconds);

        void Open()
        {
            var m = KEPAdsManager.instance;
            if (m == null) return;
            if (Rewarded) m.ShowRewardedVideo(_ => Engine.Log.Info("ad panel check: reward granted"));
            else m.ShowInterCompulsory();
        }
    }
}
